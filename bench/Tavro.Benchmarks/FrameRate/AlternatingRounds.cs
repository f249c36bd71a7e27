namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// Two sides measured in one process in alternating rounds (which side goes first alternates too), so load from
/// elsewhere on the machine and each side's leftovers fall on both alike. Warm-up rounds are run and not counted.
/// </summary>
public static class AlternatingRounds
{
    /// <summary>Totals of each side's per-round times, the per-round ratios a/b (sorted), and the bytes allocated over the counted rounds.</summary>
    public readonly record struct Result(double A, double B, List<double> Ratios, long Allocated)
    {
        public double Mean => Ratios.Average();

        public double StandardDeviation
        {
            get
            {
                double mean = Mean;
                return Math.Sqrt(Ratios.Sum(x => (x - mean) * (x - mean)) / System.Math.Max(Ratios.Count - 1, 1));
            }
        }

        public double Median => Ratios[Ratios.Count / 2];
    }

    public static Result Run(Func<double> a, Func<double> b, int rounds, int warmUpRounds)
    {
        var ratios = new List<double>();
        double totalA = 0, totalB = 0;
        long allocated = 0;
        for (int round = -warmUpRounds; round < rounds; round++)
        {
            bool aFirst = round % 2 == 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double first = aFirst ? a() : b();
            double second = aFirst ? b() : a();
            if (round < 0) continue;
            double ta = aFirst ? first : second, tb = aFirst ? second : first;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            totalA += ta;
            totalB += tb;
            ratios.Add(ta / tb);
        }
        ratios.Sort();
        return new Result(totalA, totalB, ratios, allocated);
    }
}
