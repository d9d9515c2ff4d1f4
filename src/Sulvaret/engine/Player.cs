namespace Sulvaret.Engine;

/// <summary>A seat of a match.</summary>
public class Player
{
    /// <summary>Seat number, 0 first; -1 while unset.</summary>
    public int index = -1;
    /// <summary>Team number (seats 0 and 2 are team 0, seats 1 and 3 team 1); -1 while unset.</summary>
    public int team = -1;
    public string? hid;
    public bool isBot;

    public Player() { }

    public Player(string hid, int index)
    {
        this.hid = hid;
        this.index = index;
        team = index & 1;
    }
}
