using Sulvaret.Backend;

namespace Sulvaret.Engine;

public partial class DriverRules
{
    /// <summary>The hand points of a player: his unmatched points, or the bonus of a cutter with all seven cards in melds.</summary>
    public int CalculatePoints(string id)
    {
        var a = datas[id];
        var v = a.GetDiscardValue(a.uselessCards);
        var human = GetHuman()?.hid;
        if (v <= match.GetMinCut() && match.IsPowerUp(PowerUp.Always_Ten) && id == human)
        {
            Log.Info(LogTag.AI, "ALWAYS_TEN POWER UP! Returning -10");
            return -10;
        }
        if (a.CountCardsInGame(a.straights) + a.CountCardsInGame(a.sets) < 7 || id != winner) return v;
        if (a.HasRoyalJokerStraight()) return -(match.totalPoints / 2);
        if (match.IsPowerUp(PowerUp.Twenty_Cut) && id == human)
        {
            Log.Info(LogTag.AI, "TWENTY_CUT POWER UP! Returning -20");
            return -20;
        }
        return -10;
    }

    /// <summary>Stores the hand points of the local and the next player and adds them to their totals.</summary>
    public void UpdateRoundPoints()
    {
        var a = CalculatePoints(GetId());
        var b = CalculatePoints(GetNextId());
        var ta = GetUserTeam();
        var tb = GetNextTeam();
        pointsRoundTeam[ta] = a;
        pointsRoundTeam[tb] = b;
        pointsTotalTeam[ta] = pointsTotalTeam.GetValueOrDefault(ta) + a;
        pointsTotalTeam[tb] = pointsTotalTeam.GetValueOrDefault(tb) + b;
    }

    bool CutterHasTopHand() => winner != null && datas.TryGetValue(winner, out var d) && d.HasRoyalStraight();

    /// <summary>Judged before this hand's points are added: will the hand end the match?</summary>
    public bool IsEndOfMatch()
    {
        if (winner == null) return false;
        var t = match.totalPoints;
        return pointsTotalTeam.GetValueOrDefault(GetUserTeam()) + CalculatePoints(GetId()) >= t
            || pointsTotalTeam.GetValueOrDefault(GetNextTeam()) + CalculatePoints(GetNextId()) >= t
            || CutterHasTopHand();
    }

    /// <summary>Judged after the points were added: has the match ended?</summary>
    public bool FinishedMatch()
    {
        if (winner == null) return false;
        var t = match.totalPoints;
        return pointsTotalTeam.GetValueOrDefault(GetUserTeam()) >= t
            || pointsTotalTeam.GetValueOrDefault(GetNextTeam()) >= t
            || CutterHasTopHand();
    }

    /// <summary>The hid of the match winner, or null while nobody has won.</summary>
    public string? GetWinnerMatch()
    {
        if (GetId() != "cpu" && isAbandoned != null)
        {
            if (isAbandoned(GetNextId())) return GetId();
            if (isAbandoned(GetId())) return GetNextId();
        }
        if (CutterHasTopHand()) return winner;
        var t = match.totalPoints;
        var b = pointsTotalTeam.GetValueOrDefault(GetUserTeam());
        var c = pointsTotalTeam.GetValueOrDefault(GetNextTeam());
        if (b == c && b >= t) return winner;
        if (b > c && b >= t) return GetNextId();
        if (c > b && c >= t) return GetId();
        return null;
    }

    public string? GetWinner() => winner;

    /// <summary>The player who did not cut.</summary>
    public string GetLoser() => winner == GetId() ? GetNextId() : GetId();

    public bool IsRoundWinner(string id) => winner == id;
    public int GetTotalPoints(string id) => pointsTotalTeam.GetValueOrDefault(GetUserTeam(id));
    public int GetRoundPoints(string id) => pointsRoundTeam.GetValueOrDefault(GetUserTeam(id));
    public void SetTotalPoints(string id, int pts) => pointsTotalTeam[GetUserTeam(id)] = pts;
}
