namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// Hands out runs of <see cref="Members"/> chunks the way <see cref="Slab{T}"/> does for plain arrays,
        /// adding a chunk's numbers beside its values only once a run holds a number.
        /// </summary>
        internal struct MemberSlab
        {
            private const int FirstLength = 64;
            private const int MaxLength = Members.MaxNumbers;

            private Members? chunk;
            private int used;

            /// <summary>
            /// Copies <paramref name="values"/> into a run, with <paramref name="numbers"/> (aligned with them) when
            /// <paramref name="hasNumbers"/>; answers the chunk holding it and the run's start.
            /// </summary>
            public Members Store(ReadOnlySpan<object?> values, ReadOnlySpan<double> numbers, bool hasNumbers, out int offset)
            {
                Members target;
                if (chunk is null || values.Length > chunk.values.Length - used)
                {
                    if (values.Length > MaxLength / 4)
                    {
                        // A large container gets a chunk of its own rather than leaving most of one unused.
                        target = new Members(values.Length);
                        offset = 0;
                        Copy(target, 0, values, numbers, hasNumbers);
                        return target;
                    }
                    int grown = System.Math.Min(MaxLength, System.Math.Max(FirstLength, (chunk?.values.Length ?? 0) * 2));
                    chunk = new Members(System.Math.Max(grown, values.Length));
                    used = 0;
                }
                target = chunk;
                offset = used;
                Copy(target, used, values, numbers, hasNumbers);
                used += values.Length;
                return target;
            }

            // The reader marks a number on its stack with a placeholder beside the double; here it gets its own mark.
            private static void Copy(Members target, int at, ReadOnlySpan<object?> values, ReadOnlySpan<double> numbers, bool hasNumbers)
            {
                var slots = target.values.AsSpan(at, values.Length);
                values.CopyTo(slots);
                if (!hasNumbers) return;
                for (int i = 0; i < slots.Length; i++)
                    if (slots[i] is Members.NumberAt) slots[i] = target.Mark(numbers[i]);
            }
        }
    }
}
