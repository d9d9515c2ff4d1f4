namespace Sulvaret.Engine;

/// <summary>
/// One analysis pass over a hand (matrix, straights, sets, conflicts and useless cards) in reusable
/// buffers, so the joker search can run its many passes without allocating. Games are lists of
/// positions in the hand. <see cref="DriverData"/> turns a finished pass into its card lists.
/// </summary>
internal sealed class HandPass
{
    /// <summary>Games and useless cards of one pass, as positions in the hand.</summary>
    internal sealed class Games
    {
        public int[] items = new int[32];
        public int itemCount;
        public int[] straightStart = new int[8], straightLength = new int[8];
        public int straightCount;
        public int[] setStart = new int[8], setLength = new int[8];
        public int setCount;
        public int[] useless = new int[16];
        public int uselessCount;

        public void Clear() => itemCount = straightCount = setCount = uselessCount = 0;

        public void Ensure(int n)
        {
            var items = 2 * n + 8;
            if (this.items.Length < items) this.items = new int[items];
            var games = n + 2;
            if (straightStart.Length < games)
            {
                straightStart = new int[games]; straightLength = new int[games];
                setStart = new int[games]; setLength = new int[games];
            }
            if (useless.Length < n) useless = new int[n];
        }
    }

    const int Rows = 4;
    /// <summary>Hands in play hold at most 8 cards; a larger conflict count only comes from bad input and would cost 2^n passes.</summary>
    const int MaxConflicts = 12;

    // The hand of the pass, with the card properties the rules read.
    public int n;
    public Card[] hand = new Card[16];
    /// <summary>GetValue() of each card.</summary>
    public int[] value = new int[16];
    /// <summary>GetSuit() of each card.</summary>
    public int[] suit = new int[16];
    /// <summary>Own suit is Joker.</summary>
    public bool[] ownJoker = new bool[16];
    /// <summary>Being tried as a joker's simulated card.</summary>
    public bool[] flagged = new bool[16];
    public bool[] colado = new bool[16];
    /// <summary>The first position holding the same card object.</summary>
    public int[] canon = new int[16];
    bool[] inGame = new bool[16];

    public int width;
    public int totalPoints;
    /// <summary>The marked cells of the pass: one bit per column for each suit row.</summary>
    public readonly int[] rowMask = new int[Rows];
    // An assignment's matrix, as the cells each finder counts (1 or 2 for straights, 1 or 3 for sets).
    readonly int[] straightMask = new int[Rows], setMask = new int[Rows];
    int[] conflicted = new int[16];
    int conflictCount;

    /// <summary>The failure of the last marking, if any.</summary>
    public Exception? markError;

    readonly Games main = new();
    Games trial = new(), best = new();

    /// <summary>
    /// Runs a pass over the cards and returns its games. A failing card stops the matrix marking
    /// (recorded in <see cref="markError"/>); the pass goes on with the cells marked so far.
    /// </summary>
    public Games Run(List<Card> cards, int width, int totalPoints)
    {
        Load(cards, width, totalPoints);
        Mark();
        main.Clear();
        FindStraights(rowMask, main);
        FindSets(rowMask, main);
        FindConflicts(main);
        if (conflictCount == 0)
        {
            LoadUseless(main, true);
            return main;
        }
        if (conflictCount > MaxConflicts) throw new InvalidOperationException("too many cards in both a set and a straight: " + conflictCount);

        // Every assignment of the conflicted cards: bit j clear gives card j to its straight, set to its set.
        var bestValue = 200;
        var adopted = false;
        var total = 1 << conflictCount;
        for (var a = 0; a < total; a++)
        {
            // The matrix of the assignment: conflicted card j's cell becomes 2 (straight only) or 3
            // (set only); a later write to the same cell wins.
            for (var r = 0; r < Rows; r++)
            {
                straightMask[r] = rowMask[r];
                setMask[r] = rowMask[r];
            }
            for (var j = 0; j < conflictCount; j++)
            {
                var i = conflicted[j];
                var bit = 1 << (value[i] - 1);
                var r = suit[i];
                if (((a >> j) & 1) == 0) { straightMask[r] |= bit; setMask[r] &= ~bit; }
                else { setMask[r] |= bit; straightMask[r] &= ~bit; }
            }
            trial.Clear();
            FindStraights(straightMask, trial);
            FindSets(setMask, trial);
            LoadUseless(trial, false);
            var v = DiscardValue(trial);
            if (v < bestValue)
            {
                // The first assignment with the strictly lowest leftover wins.
                bestValue = v;
                (best, trial) = (trial, best);
                adopted = true;
            }
        }
        if (!adopted)
        {
            main.uselessCount = 0;
            return main;
        }
        return best;
    }

    void Load(List<Card> cards, int w, int tp)
    {
        n = cards.Count;
        width = w;
        totalPoints = tp;
        if (hand.Length < n)
        {
            var size = Math.Max(n, hand.Length * 2);
            hand = new Card[size]; value = new int[size]; suit = new int[size];
            ownJoker = new bool[size]; flagged = new bool[size]; colado = new bool[size];
            canon = new int[size]; inGame = new bool[size]; conflicted = new int[size];
        }
        main.Ensure(n); trial.Ensure(n); best.Ensure(n);
        for (var i = 0; i < n; i++)
        {
            var c = cards[i];
            hand[i] = c;
            value[i] = c.GetValue();
            suit[i] = (int)c.GetSuit();
            ownJoker[i] = c.suit == CardSuit.Joker;
            flagged[i] = c.joker;
            colado[i] = c.colado;
            var k = 0;
            while (!ReferenceEquals(hand[k], c)) k++;
            canon[i] = k;
        }
        for (var i = n; i < hand.Length && hand[i] != null; i++) hand[i] = null!;
    }

    void Mark()
    {
        markError = null;
        Array.Clear(rowMask);
        for (var i = 0; i < n; i++)
        {
            if (ownJoker[i] && hand[i].simulatedCard == null) continue;
            var row = suit[i];
            var col = value[i] - 1;
            if (row < 0 || row >= Rows || col < 0 || col >= width)
            {
                markError = new IndexOutOfRangeException("card " + hand[i] + " has no cell (suit " + (CardSuit)row + ", value " + value[i] + ")");
                return;
            }
            rowMask[row] |= 1 << col;
        }
    }

    /// <summary>Straights: runs of 3 or more counted cells in one row, rows in order, lowest column first.</summary>
    void FindStraights(int[] masks, Games g)
    {
        for (var row = 0; row < Rows; row++)
        {
            var m = masks[row];
            while (m != 0)
            {
                var start = System.Numerics.BitOperations.TrailingZeroCount(m);
                var length = System.Numerics.BitOperations.TrailingZeroCount(~(m >> start));
                if (length >= 3) SaveStraight(g, row, start, start + length - 1);
                m &= ~(((1 << length) - 1) << start);
            }
        }
    }

    /// <summary>Sets: a column with counted cells in 3 or more rows is one set, in row order; columns in order.</summary>
    void FindSets(int[] masks, Games g)
    {
        int m0 = masks[0], m1 = masks[1], m2 = masks[2], m3 = masks[3];
        // Columns counted in at least three rows.
        var candidates = (m0 & m1 & (m2 | m3)) | (m2 & m3 & (m0 | m1));
        while (candidates != 0)
        {
            var col = System.Numerics.BitOperations.TrailingZeroCount(candidates);
            candidates &= candidates - 1;
            var rows = ((m0 >> col) & 1) | (((m1 >> col) & 1) << 1) | (((m2 >> col) & 1) << 2) | (((m3 >> col) & 1) << 3);
            SaveSet(g, col, rows);
        }
    }

    /// <summary>Appends the hand positions of a cell (every card of that value and suit, in hand order).</summary>
    void AddCell(Games g, int row, int col)
    {
        var v = col + 1;
        for (var i = 0; i < n; i++)
            if (value[i] == v && suit[i] == row) g.items[g.itemCount++] = i;
    }

    int CountJokers(Games g, int start, int count)
    {
        var k = 0;
        for (var x = start; x < start + count; x++)
        {
            var i = g.items[x];
            if (ownJoker[i] || flagged[i]) k++;
        }
        return k;
    }

    void SaveStraight(Games g, int row, int fromCol, int toCol)
    {
        var start = g.itemCount;
        for (var col = fromCol; col <= toCol; col++) AddCell(g, row, col);
        var count = g.itemCount - start;
        if (CountJokers(g, start, count) == 2)
        {
            if (count > 5)
            {
                // Split: the first three cards and the rest, kept only with one joker in each part.
                if (CountJokers(g, start, 3) == 1 && CountJokers(g, start + 3, count - 3) == 1)
                {
                    AddStraight(g, start, 3);
                    AddStraight(g, start + 3, count - 3);
                }
                else g.itemCount = start;
                return;
            }
            if (count == 3)
            {
                g.itemCount = start;
                return;
            }
            // Four or five cards: drop one joker, the one being tried first, else the first real one.
            var drop = -1;
            for (var x = start; x < start + count && drop < 0; x++)
                if (flagged[g.items[x]]) drop = x;
            for (var x = start; x < start + count && drop < 0; x++)
                if (ownJoker[g.items[x]]) drop = x;
            Array.Copy(g.items, drop + 1, g.items, drop, start + count - drop - 1);
            g.itemCount--;
            count--;
        }
        AddStraight(g, start, count);
    }

    static void AddStraight(Games g, int start, int count)
    {
        g.straightStart[g.straightCount] = start;
        g.straightLength[g.straightCount] = count;
        g.straightCount++;
    }

    void SaveSet(Games g, int col, int rows)
    {
        var start = g.itemCount;
        for (var row = 0; row < Rows; row++)
            if ((rows & (1 << row)) != 0) AddCell(g, row, col);
        var count = g.itemCount - start;
        // A set never holds both jokers.
        if (CountJokers(g, start, count) == 2)
        {
            g.itemCount = start;
            return;
        }
        g.setStart[g.setCount] = start;
        g.setLength[g.setCount] = count;
        g.setCount++;
    }

    /// <summary>Cards of the sets that a straight holds too: set by set, card by card, once per straight holding it.</summary>
    void FindConflicts(Games g)
    {
        conflictCount = 0;
        for (var s = 0; s < g.setCount; s++)
        {
            for (var x = g.setStart[s]; x < g.setStart[s] + g.setLength[s]; x++)
            {
                var card = canon[g.items[x]];
                for (var t = 0; t < g.straightCount; t++)
                {
                    for (var y = g.straightStart[t]; y < g.straightStart[t] + g.straightLength[t]; y++)
                    {
                        if (canon[g.items[y]] != card) continue;
                        if (conflictCount == conflicted.Length) Array.Resize(ref conflicted, conflicted.Length * 2);
                        conflicted[conflictCount++] = g.items[x];
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The hand's cards in no game, in hand order (without repeats when asked), then by ascending value (stable).</summary>
    void LoadUseless(Games g, bool withoutRepeats)
    {
        Array.Clear(inGame, 0, n);
        for (var x = 0; x < g.itemCount; x++) inGame[canon[g.items[x]]] = true;
        g.uselessCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (withoutRepeats && canon[i] != i) continue;
            if (inGame[canon[i]]) continue;
            // Insertion keeps equal values in hand order.
            var k = g.uselessCount++;
            while (k > 0 && value[g.useless[k - 1]] > value[i])
            {
                g.useless[k] = g.useless[k - 1];
                k--;
            }
            g.useless[k] = i;
        }
    }

    /// <summary>The leftover as scored: jokers half the target, laid-off cards nothing, others their value.</summary>
    public int DiscardValue(Games g)
    {
        var sum = 0;
        for (var x = 0; x < g.uselessCount; x++)
        {
            var i = g.useless[x];
            if (colado[i]) continue;
            sum += ownJoker[i] ? totalPoints / 2 : value[i];
        }
        return sum;
    }

    /// <summary>Sum of the useless cards' values, leaving out those whose suit is Joker.</summary>
    public int SimpleValue(Games g)
    {
        var sum = 0;
        for (var x = 0; x < g.uselessCount; x++)
        {
            var i = g.useless[x];
            if (suit[i] != (int)CardSuit.Joker) sum += value[i];
        }
        return sum;
    }

    /// <summary>The first straight of exactly seven cards holds no laid-off card and no joker.</summary>
    public bool HasRoyalStraight(Games g)
    {
        for (var t = 0; t < g.straightCount; t++)
        {
            if (g.straightLength[t] != 7) continue;
            for (var y = g.straightStart[t]; y < g.straightStart[t] + 7; y++)
            {
                var i = g.items[y];
                if (colado[i] || ownJoker[i]) return false;
            }
            return true;
        }
        return false;
    }
}
