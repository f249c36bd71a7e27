namespace Tavro.Engine.Serialization;

/// <summary>The valid names closest to a misspelt one, for "did you mean" in messages.</summary>
public static class NearestNames
{
    /// <summary>
    /// Up to <paramref name="count"/> of <paramref name="candidates"/>, nearest first: names differing only in case, then
    /// names containing or contained in the given one, then those within a few edits of it. None when nothing is close.
    /// </summary>
    public static IReadOnlyList<string> Of(string name, IEnumerable<string> candidates, int count = 3)
    {
        var scored = new List<(int Score, string Name)>();
        foreach (var c in candidates)
        {
            int score;
            if (string.Equals(c, name, StringComparison.OrdinalIgnoreCase)) score = 0;
            // Containment counts only for names of three letters or more: every word contains "x".
            else if (System.Math.Min(name.Length, c.Length) >= 3
                     && (c.Contains(name, StringComparison.OrdinalIgnoreCase) || name.Contains(c, StringComparison.OrdinalIgnoreCase))) score = 1;
            else
            {
                int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
                // A third of the longer name may differ: "Speeed" finds "Speed", "Colour" finds "Color", "Foo" finds nothing.
                if (d > System.Math.Max(1, System.Math.Max(name.Length, c.Length) / 3)) continue;
                score = 1 + d;
            }
            scored.Add((score, c));
        }
        return scored.OrderBy(s => s.Score).ThenBy(s => s.Name, StringComparer.Ordinal).Take(count).Select(s => s.Name).ToList();
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) between two texts.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = System.Math.Min(System.Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = System.Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
