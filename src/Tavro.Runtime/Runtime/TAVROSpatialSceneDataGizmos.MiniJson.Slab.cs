namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// Shared storage for the members of many finished containers, handed out in runs. A document's tree is
        /// thousands of tiny containers; giving each its own array doubles the objects the collector must trace
        /// and copy, while full-size slabs land in the large object heap and are never copied at all.
        /// </summary>
        internal struct Slab<T>
        {
            // 16,384 references or doubles: past the large-object threshold. The first slabs are small, so a
            // small document does not hold on to a large one.
            private const int FirstLength = 64;
            private const int MaxLength = 1 << 14;

            private T[] array;
            private int used;

            /// <summary>Copies <paramref name="items"/> into a run; answers the array holding it and the run's start.</summary>
            public T[] Store(ReadOnlySpan<T> items, out int offset)
            {
                array ??= [];
                if (items.Length > array.Length - used)
                {
                    if (items.Length > MaxLength / 4)
                    {
                        // A large container gets an array of its own rather than leaving most of a slab unused.
                        offset = 0;
                        return items.ToArray();
                    }
                    int grown = System.Math.Min(MaxLength, System.Math.Max(FirstLength, array.Length * 2));
                    array = new T[System.Math.Max(grown, items.Length)];
                    used = 0;
                }
                offset = used;
                items.CopyTo(array.AsSpan(used));
                used += items.Length;
                return array;
            }
        }
    }
}
