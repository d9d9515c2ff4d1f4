using System.Globalization;

namespace Sulvaret.Progression;

/// <summary>The player's prize-tournament entrant record (stored in the hash "VipTourney").</summary>
public class VipTourneyItem
{
    public int wins;
    public int played;
    public int diff;
    public string? name;
    public string? avatar;
    public string? url;
    public string? hash;

    /// <summary>The hash name; also written as the record's last member.</summary>
    public static readonly string VipTourney = "VipTourney";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"wins {wins} played {played} diff {diff}");
}
