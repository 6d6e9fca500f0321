using System.Buffers;

namespace Platform.Text;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for one paragraph: <see cref="Resolve(ReadOnlySpan{int}, BidiDirection)"/>
/// finds the paragraph level (P2, P3), the explicit levels of embeddings, overrides and isolates (X1 to X8),
/// drops the formatting characters (X9), forms the isolating run sequences (X10) and resolves weak types,
/// paired brackets, neutrals and implicit levels (W1 to I2). <see cref="ReorderLine(int, int, Span{int})"/> then
/// puts one line of it into display order (L1, L2). An instance keeps its buffers from one paragraph to the next.
/// </summary>
public sealed class BidiParagraph
{
    /// <summary>The deepest explicit embedding level.</summary>
    public const int MaxDepth = 125;

    private const int MaxBracketDepth = 63;
    private const int SharedLength = 1 << 16;
    private const byte Neutral = 0, ToL = 1, ToR = 2;

    [ThreadStatic] private static BidiParagraph? _shared;

    private BidiClass[] _initial = [], _types = [], _scratch = [];
    private byte[] _levels = [], _explicit = [];
    private int[] _cps = [], _matchingPdi = [], _runStart = [], _runEnd = [], _runOf = [], _sequence = [];
    private readonly List<(int open, int close)> _pairs = new();
    private readonly List<(int pair, int at)> _openers = new();
    private int _length, _level;
    private bool _hasCodePoints;

    /// <summary>Characters in the paragraph.</summary>
    public int Length => _length;

    /// <summary>The paragraph embedding level: 0 left to right, 1 right to left.</summary>
    public int ParagraphLevel => _level;

    /// <summary>The resolved level of each character (before the line rules; a dropped formatting character has its neighbour's).</summary>
    public ReadOnlySpan<byte> Levels => _levels.AsSpan(0, _length);

    /// <summary>The class of each character as written.</summary>
    public ReadOnlySpan<BidiClass> Classes => _initial.AsSpan(0, _length);

    /// <summary>Whether rule X9 drops a character of this class from display: embeddings, overrides, their end, boundary neutrals.</summary>
    public static bool IsRemovedByX9(BidiClass c) => c is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    /// <summary>The thread's reusable instance for a paragraph of this length; a fresh one for a very long paragraph, so its buffers do not stay.</summary>
    internal static BidiParagraph ForLength(int length) => length > SharedLength ? new BidiParagraph() : _shared ??= new BidiParagraph();

    /// <summary>Resolves a paragraph of code points (no paragraph separator inside, one at the end at most).</summary>
    public void Resolve(ReadOnlySpan<int> codePoints, BidiDirection direction = BidiDirection.Auto)
    {
        Prepare(codePoints.Length);
        codePoints.CopyTo(_cps);
        for (int i = 0; i < codePoints.Length; i++) _initial[i] = Bidi.GetBidiClass(codePoints[i]);
        _hasCodePoints = true;
        Run(direction);
    }

    /// <summary>Resolves a paragraph given by classes alone: without code points no brackets pair.</summary>
    public void Resolve(ReadOnlySpan<BidiClass> classes, BidiDirection direction = BidiDirection.Auto)
    {
        Prepare(classes.Length);
        classes.CopyTo(_initial);
        _hasCodePoints = false;
        Run(direction);
    }

    /// <summary>
    /// The characters from <paramref name="start"/> to <paramref name="end"/> (one line of the paragraph) in display
    /// order, left to right, as indices into the paragraph; the characters rule X9 drops are left out. Answers how
    /// many indices it wrote.
    /// </summary>
    public int ReorderLine(int start, int end, Span<int> order)
    {
        if ((uint)start > (uint)end || end > _length) throw new ArgumentOutOfRangeException(nameof(end));
        int count = ReorderLine(Levels[start..end], Classes[start..end], _level, order);
        if (start != 0) for (int i = 0; i < count; i++) order[i] += start;
        return count;
    }

    /// <summary>The levels of the characters from <paramref name="start"/> to <paramref name="end"/> shown as one line (after rule L1).</summary>
    public void GetLineLevels(int start, int end, Span<byte> levels)
    {
        if ((uint)start > (uint)end || end > _length) throw new ArgumentOutOfRangeException(nameof(end));
        LineLevels(Levels[start..end], Classes[start..end], _level, levels);
    }

    /// <summary>
    /// L1: on a line, tabs and paragraph separators, and the white space and isolate controls before them or at the
    /// end of the line, go back to the paragraph level.
    /// </summary>
    public static void LineLevels(ReadOnlySpan<byte> levels, ReadOnlySpan<BidiClass> classes, int paragraphLevel, Span<byte> result)
    {
        int n = levels.Length;
        if (classes.Length != n || result.Length < n) throw new ArgumentException("one class and one result per level");
        levels.CopyTo(result);
        bool reset = true; // from the end of the line, and before each separator
        for (int i = n - 1; i >= 0; i--)
        {
            var c = classes[i];
            if (c is BidiClass.B or BidiClass.S) { result[i] = (byte)paragraphLevel; reset = true; }
            else if (reset && (c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemovedByX9(c))) result[i] = (byte)paragraphLevel;
            else reset = false;
        }
    }

    /// <summary>
    /// One line in display order from its resolved levels and written classes: the line rule L1, then runs are
    /// reversed from the highest level down to the lowest odd one (L2). Writes indices into the line, without the
    /// characters rule X9 drops; answers how many.
    /// </summary>
    public static int ReorderLine(ReadOnlySpan<byte> levels, ReadOnlySpan<BidiClass> classes, int paragraphLevel, Span<int> order)
    {
        int n = levels.Length;
        byte[]? rented = n > 512 ? ArrayPool<byte>.Shared.Rent(n) : null;
        Span<byte> lv = rented is null ? stackalloc byte[n] : rented.AsSpan(0, n);
        try
        {
            LineLevels(levels, classes, paragraphLevel, lv);
            int count = 0, highest = 0, lowestOdd = int.MaxValue;
            for (int i = 0; i < n; i++)
            {
                if (IsRemovedByX9(classes[i])) continue;
                order[count++] = i;
                int l = lv[i];
                if (l > highest) highest = l;
                if ((l & 1) == 1 && l < lowestOdd) lowestOdd = l;
            }
            for (int level = highest; level >= lowestOdd; level--)
            {
                for (int k = 0; k < count; k++)
                {
                    if (lv[order[k]] < level) continue;
                    int e = k + 1;
                    while (e < count && lv[order[e]] >= level) e++;
                    order[k..e].Reverse();
                    k = e;
                }
            }
            return count;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private void Prepare(int n)
    {
        if (_initial.Length < n)
        {
            int size = Math.Max(n, _initial.Length * 2);
            _initial = new BidiClass[size];
            _types = new BidiClass[size];
            _scratch = new BidiClass[size];
            _levels = new byte[size];
            _explicit = new byte[size];
            _cps = new int[size];
            _matchingPdi = new int[size];
            _runStart = new int[size];
            _runEnd = new int[size];
            _runOf = new int[size];
            _sequence = new int[size];
        }
        _length = n;
    }

    private void Run(BidiDirection direction)
    {
        int n = _length;
        bool explicitControls = false, dropped = false;
        for (int i = 0; i < n; i++)
        {
            var c = _initial[i];
            _types[i] = c;
            explicitControls |= c is >= BidiClass.LRE and <= BidiClass.PDI;
            dropped |= c == BidiClass.BN;
        }
        if (explicitControls) MatchIsolates();
        _level = direction switch
        {
            BidiDirection.LeftToRight => 0,
            BidiDirection.RightToLeft => 1,
            _ => Math.Max(0, FirstStrong(0, n)),
        };
        if (explicitControls)
        {
            ResolveExplicit();
            // sequences resolve against the explicit levels of their neighbours, whatever those resolve to
            Array.Copy(_levels, _explicit, n);
            ResolveSequences();
        }
        else
        {
            // no embeddings, overrides or isolates: the whole paragraph is one sequence at the paragraph level
            _levels.AsSpan(0, n).Fill((byte)_level);
            _explicit.AsSpan(0, n).Fill((byte)_level);
            int length = 0;
            for (int i = 0; i < n; i++)
                if (_initial[i] != BidiClass.BN) _sequence[length++] = i;
            ResolveSequence(_sequence.AsSpan(0, length));
        }
        // the dropped characters take the level before them, so any line through them reorders sensibly
        if (explicitControls || dropped)
            for (int i = 0; i < n; i++)
                if (IsRemovedByX9(_initial[i])) _levels[i] = i > 0 ? _levels[i - 1] : (byte)_level;
    }

    private static bool IsIsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    /// <summary>The matching PDI of each isolate initiator (BD9), or -1.</summary>
    private void MatchIsolates()
    {
        int n = _length;
        int[] open = ArrayPool<int>.Shared.Rent(Math.Max(1, n));
        int depth = 0;
        for (int i = 0; i < n; i++)
        {
            _matchingPdi[i] = -1;
            var c = _initial[i];
            if (IsIsolateInitiator(c)) open[depth++] = i;
            else if (c == BidiClass.PDI && depth > 0) _matchingPdi[open[--depth]] = i;
        }
        ArrayPool<int>.Shared.Return(open);
    }

    /// <summary>P2: 0 or 1 by the first strong letter in [start, end), skipping isolates; -1 when there is none.</summary>
    private int FirstStrong(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var c = _initial[i];
            if (c == BidiClass.L) return 0;
            if (c is BidiClass.R or BidiClass.AL) return 1;
            if (IsIsolateInitiator(c))
            {
                int pdi = _matchingPdi[i];
                if (pdi < 0) return -1;
                i = pdi;
            }
        }
        return -1;
    }

    /// <summary>X1 to X8: explicit levels and overrides from the directional stack.</summary>
    private void ResolveExplicit()
    {
        Span<byte> levels = stackalloc byte[MaxDepth + 2];
        Span<byte> overrides = stackalloc byte[MaxDepth + 2];
        Span<bool> isolates = stackalloc bool[MaxDepth + 2];
        int top = 0;
        levels[0] = (byte)_level;
        overrides[0] = Neutral;
        isolates[0] = false;
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;

        for (int i = 0; i < _length; i++)
        {
            var c = _initial[i];
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    _levels[i] = levels[top];
                    int next = c is BidiClass.RLE or BidiClass.RLO ? (levels[top] + 1) | 1 : (levels[top] + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        top++;
                        levels[top] = (byte)next;
                        overrides[top] = c == BidiClass.RLO ? ToR : c == BidiClass.LRO ? ToL : Neutral;
                        isolates[top] = false;
                    }
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    _levels[i] = levels[top];
                    Override(i, overrides[top]);
                    bool rtl = c == BidiClass.RLI ||
                               c == BidiClass.FSI && FirstStrong(i + 1, _matchingPdi[i] >= 0 ? _matchingPdi[i] : _length) == 1;
                    int next = rtl ? (levels[top] + 1) | 1 : (levels[top] + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        top++;
                        levels[top] = (byte)next;
                        overrides[top] = Neutral;
                        isolates[top] = true;
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!isolates[top]) top--;
                        top--;
                        validIsolates--;
                    }
                    _levels[i] = levels[top];
                    Override(i, overrides[top]);
                    break;
                case BidiClass.PDF:
                    if (overflowIsolates == 0)
                    {
                        if (overflowEmbeddings > 0) overflowEmbeddings--;
                        else if (!isolates[top] && top > 0) top--;
                    }
                    _levels[i] = levels[top];
                    break;
                case BidiClass.B:
                    _levels[i] = (byte)_level;
                    break;
                case BidiClass.BN:
                    _levels[i] = levels[top];
                    break;
                default:
                    _levels[i] = levels[top];
                    Override(i, overrides[top]);
                    break;
            }
        }
    }

    private void Override(int i, byte o)
    {
        if (o != Neutral) _types[i] = o == ToR ? BidiClass.R : BidiClass.L;
    }

    /// <summary>X10: the level runs chained across isolates into isolating run sequences, each resolved on its own.</summary>
    private void ResolveSequences()
    {
        int n = _length, runs = 0;
        for (int i = 0; i < n; i++)
        {
            if (IsRemovedByX9(_initial[i])) continue;
            if (runs == 0 || _levels[i] != _levels[_runEnd[runs - 1]])
            {
                _runStart[runs] = i;
                runs++;
            }
            _runEnd[runs - 1] = i;
            _runOf[i] = runs - 1;
        }
        // a run that continues an isolate's sequence starts with its matching PDI; it is taken when its initiator's run is
        Span<bool> taken = runs <= 1024 ? stackalloc bool[runs] : new bool[runs];
        for (int r = 0; r < runs; r++)
        {
            if (taken[r]) continue;
            int length = 0, run = r;
            while (true)
            {
                taken[run] = true;
                for (int i = _runStart[run]; i <= _runEnd[run]; i++)
                    if (!IsRemovedByX9(_initial[i])) _sequence[length++] = i;
                int last = _runEnd[run];
                int pdi = IsIsolateInitiator(_initial[last]) ? _matchingPdi[last] : -1;
                if (pdi < 0 || _runStart[_runOf[pdi]] != pdi) break;
                run = _runOf[pdi];
            }
            ResolveSequence(_sequence.AsSpan(0, length));
        }
    }

    private int NeighbourLevel(int from, int step)
    {
        for (int i = from; i >= 0 && i < _length; i += step)
            if (!IsRemovedByX9(_initial[i])) return _explicit[i];
        return _level;
    }

    /// <summary>W1 to I2 on one isolating run sequence (indices into the paragraph).</summary>
    private void ResolveSequence(ReadOnlySpan<int> seq)
    {
        int n = seq.Length;
        if (n == 0) return;
        int level = _explicit[seq[0]];
        int before = NeighbourLevel(seq[0] - 1, -1);
        int after = IsIsolateInitiator(_initial[seq[n - 1]]) ? _level : NeighbourLevel(seq[n - 1] + 1, 1);
        var sos = (Math.Max(level, before) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var eos = (Math.Max(level, after) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var t = _scratch.AsSpan(0, n);
        for (int k = 0; k < n; k++) t[k] = _types[seq[k]];

        // W1: marks take the type before them (ON after an isolate initiator or PDI); W2: European digits after
        // Arabic letters are Arabic digits; W3: Arabic letters are R
        var strong = sos;
        var before1 = sos; // the type before, after W1 only
        for (int k = 0; k < n; k++)
        {
            var c = t[k];
            if (c == BidiClass.NSM) c = before1 is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI && k > 0 ? BidiClass.ON : before1;
            before1 = c;
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL) strong = c;
            else if (c == BidiClass.EN && strong == BidiClass.AL) c = BidiClass.AN;
            t[k] = c == BidiClass.AL ? BidiClass.R : c;
        }
        // W4: one separator between two numbers of a kind joins them
        for (int k = 1; k < n - 1; k++)
        {
            var c = t[k];
            if (c == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (c == BidiClass.CS && t[k - 1] is BidiClass.EN or BidiClass.AN && t[k + 1] == t[k - 1]) t[k] = t[k - 1];
        }
        // W5: terminators next to European digits are digits
        for (int k = 0; k < n; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            int e = k;
            while (e < n && t[e] == BidiClass.ET) e++;
            if (k > 0 && t[k - 1] == BidiClass.EN || e < n && t[e] == BidiClass.EN) t[k..e].Fill(BidiClass.EN);
            k = e;
        }
        // W6: remaining separators and terminators are neutral; W7: European digits after left-to-right letters are L
        strong = sos;
        for (int k = 0; k < n; k++)
        {
            var c = t[k];
            if (c is BidiClass.L or BidiClass.R) strong = c;
            else if (c == BidiClass.EN && strong == BidiClass.L) t[k] = BidiClass.L;
            else if (c is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;
        }

        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        if (_hasCodePoints) ResolveBrackets(seq, t, sos, embedding);

        // N1, N2: neutrals between two of one direction take it, others the embedding direction; I1, I2: levels
        for (int k = 0; k < n; k++)
        {
            var c = t[k];
            if (!IsNeutral(c))
            {
                SetLevel(seq[k], level, c);
                continue;
            }
            int e = k;
            while (e < n && IsNeutral(t[e])) e++;
            var lead = k == 0 ? sos : StrongOf(t[k - 1]);
            var trail = e == n ? eos : StrongOf(t[e]);
            var dir = lead == trail ? lead : embedding;
            for (; k < e; k++) SetLevel(seq[k], level, dir);
            k = e - 1;
        }
    }

    private void SetLevel(int i, int level, BidiClass c)
    {
        if ((level & 1) == 0)
        {
            if (c == BidiClass.R) _levels[i] = (byte)(level + 1);
            else if (c is BidiClass.AN or BidiClass.EN) _levels[i] = (byte)(level + 2);
        }
        else if (c is BidiClass.L or BidiClass.EN or BidiClass.AN) _levels[i] = (byte)(level + 1);
    }

    private static bool IsNeutral(BidiClass c) =>
        c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>The direction a resolved type counts as next to neutrals and inside brackets: digits count as R.</summary>
    private static BidiClass StrongOf(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    /// <summary>BD16 and N0: paired brackets take the direction of what they enclose, or of what precedes them.</summary>
    private void ResolveBrackets(ReadOnlySpan<int> seq, Span<BidiClass> t, BidiClass sos, BidiClass embedding)
    {
        _pairs.Clear();
        _openers.Clear();
        for (int k = 0; k < seq.Length; k++)
        {
            if (t[k] != BidiClass.ON || !Bidi.TryGetBracket(_cps[seq[k]], out int pair, out bool opening)) continue;
            if (opening)
            {
                if (_openers.Count == MaxBracketDepth) break;
                _openers.Add((Bidi.CanonicalBracket(pair), k));
                continue;
            }
            int cp = Bidi.CanonicalBracket(_cps[seq[k]]);
            for (int s = _openers.Count - 1; s >= 0; s--)
            {
                if (_openers[s].pair != cp) continue;
                _pairs.Add((_openers[s].at, k));
                _openers.RemoveRange(s, _openers.Count - s);
                break;
            }
        }
        if (_pairs.Count == 0) return;
        _pairs.Sort();
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in _pairs)
        {
            bool sameInside = false, oppositeInside = false;
            for (int k = open + 1; k < close && !sameInside; k++)
            {
                var s = StrongOf(t[k]);
                if (s == embedding) sameInside = true;
                else if (s == opposite) oppositeInside = true;
            }
            BidiClass dir;
            if (sameInside) dir = embedding;
            else if (oppositeInside)
            {
                var context = sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    var s = StrongOf(t[k]);
                    if (s is BidiClass.L or BidiClass.R) { context = s; break; }
                }
                dir = context == opposite ? opposite : embedding;
            }
            else continue;
            SetBracket(seq, t, open, dir);
            SetBracket(seq, t, close, dir);
        }
    }

    /// <summary>A bracket takes its resolved direction, and so do the marks written right after it.</summary>
    private void SetBracket(ReadOnlySpan<int> seq, Span<BidiClass> t, int k, BidiClass dir)
    {
        t[k] = dir;
        for (int m = k + 1; m < seq.Length && _initial[seq[m]] == BidiClass.NSM; m++) t[m] = dir;
    }
}
