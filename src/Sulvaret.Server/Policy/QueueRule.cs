using static Sulvaret.Server.Policy;
using static Sulvaret.Server.StoredFields;

namespace Sulvaret.Server;

/// <summary><c>_queue:&lt;key&gt;</c> lists: LREM, LPUSH and RPOP, the commands of the quick-match queue.</summary>
internal sealed class QueueRule : IKeyRule
{
    static readonly HashSet<string> Commands = new(StringComparer.Ordinal) { "LREM", "LPUSH", "RPOP" };

    public KeyClass Family => KeyClass.Queue;

    public (Verdict, string) Judge(in StorageCommand c) => Commands.Contains(c.Command) ? Allowed : Refused("not a queue command");
}
