using static Sulvaret.Server.Policy;
using static Sulvaret.Server.StoredFields;

namespace Sulvaret.Server;

/// <summary>
/// Report and request lists: pushed onto, never read or trimmed, and the caller speaks only for himself.
/// "UsersDelete" and "UsersRevision" take only the caller's own hid; a "GcmMessages" record only with
/// <c>msg.data.opp_id</c> the caller's hid; "UsersDenounced" one hid per push, once per reporter and
/// reported player.
/// </summary>
internal sealed class PushListRule : IKeyRule
{
    public KeyClass Family => KeyClass.PushList;

    public (Verdict, string) Judge(in StorageCommand c)
    {
        if (c.Command is not ("LPUSH" or "RPUSH")) return Refused("push only");
        var args = c.Args;
        var hid = c.Hid;
        if (args.Count == 0) return Refused("nothing to push");
        switch (c.Key)
        {
            case "UsersDelete":
            case "UsersRevision":
                return args.All(v => IsHid(v, hid)) ? Allowed : Refused("another player's hid");
            case "GcmMessages":
                return args.All(v => IsHid(Field(Field(Field(v, "msg"), "data"), "opp_id"), hid)) ? Allowed : Refused("a record not from the caller");
            case ReportList:
                if (ReportedHid(c.Command, args) is not { } reported) return Refused("not one hid");
                if (c.Reports == null) return Refused("reports unknown");
                if (!c.Reports.Reported.Add(reported)) return Refused("already reported by this player");
                return (Verdict.CountedReport, "");
            default:
                return Allowed;
        }
    }
}
