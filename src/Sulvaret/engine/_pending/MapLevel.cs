using Sulvaret.Engine;

namespace Sulvaret.Progression;

// The part of a map level the match engine reads: its power-up.
public partial class MapLevel
{
    public PowerUp powerUp = PowerUp.Null;
}
