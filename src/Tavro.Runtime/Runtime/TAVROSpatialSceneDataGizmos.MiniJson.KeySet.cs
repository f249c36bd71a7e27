namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// The keys of a map in order, without repeats. Small maps spelled alike share one instance (the items
        /// of an export repeat a few member lists thousands of times); large maps get their own, with a hash index.
        /// Its keys never change; only the reader that made it adds successors, while it reads.
        /// </summary>
        internal sealed class KeySet
        {
            // Scanning a few keys beats hashing one; scene-data items have a handful of members.
            internal const int ScanLimit = 8;

            // A document of ever-new member lists must not make one set's successor list long to search.
            private const int MaxSuccessors = 16;

            internal static readonly KeySet Empty = new([], null);

            private readonly string[] names;
            private readonly int[]? index;
            private KeySet[]? successors;
            private int successorCount;

            private KeySet(string[] names, int[]? index)
            {
                this.names = names;
                this.index = index;
            }

            /// <summary>A fresh empty set that a reader grows its shared small sets from.</summary>
            internal static KeySet NewRoot() => new([], null);

            public int Count => names.Length;

            public string this[int i] => names[i];

            public IReadOnlyList<string> Names => Array.AsReadOnly(names);

            /// <summary>
            /// The shared set already made for this one's keys followed by <paramref name="key"/>, if any. Only for
            /// sets reached from a reader's root, and only while the result stays within <see cref="ScanLimit"/>.
            /// </summary>
            internal KeySet? Successor(string key)
            {
                for (int i = 0; i < successorCount; i++)
                {
                    var next = successors![i];
                    if (string.Equals(next.names[^1], key)) return next;
                }
                return null;
            }

            /// <summary>This set's keys followed by <paramref name="key"/>, which it must not hold; kept as a successor while there is room.</summary>
            internal KeySet Extend(string key)
            {
                var names = new string[this.names.Length + 1];
                this.names.CopyTo(names, 0);
                names[^1] = key;
                var made = new KeySet(names, null);
                if (successorCount < MaxSuccessors)
                {
                    if (successors is null || successorCount == successors.Length) Array.Resize(ref successors, System.Math.Max(2, successorCount * 2));
                    successors[successorCount++] = made;
                }
                return made;
            }

            /// <summary>
            /// Makes the indexed set of a large map, dropping repeated keys in place: a repeated key keeps its
            /// first place and takes the later value. Answers the set; its size is the count of values kept.
            /// </summary>
            internal static KeySet Indexed(Span<string> keys, Span<object?> values, Span<double> numbers)
            {
                // Open addressing on positions + 1, at most half full.
                var index = new int[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)keys.Length * 2)];
                int mask = index.Length - 1, count = 0;
                for (int i = 0; i < keys.Length; i++)
                {
                    string key = keys[i];
                    int slot = key.GetHashCode() & mask;
                    while (true)
                    {
                        int at = index[slot] - 1;
                        if (at < 0)
                        {
                            index[slot] = count + 1;
                            keys[count] = key;
                            values[count] = values[i];
                            numbers[count] = numbers[i];
                            count++;
                            break;
                        }
                        if (string.Equals(keys[at], key))
                        {
                            values[at] = values[i];
                            numbers[at] = numbers[i];
                            break;
                        }
                        slot = (slot + 1) & mask;
                    }
                }
                return new KeySet(keys[..count].ToArray(), index);
            }

            /// <summary>The position of <paramref name="key"/>, or -1.</summary>
            public int IndexOf(string key)
            {
                if (index is null)
                {
                    for (int i = 0; i < names.Length; i++)
                        if (string.Equals(names[i], key)) return i;
                    return -1;
                }
                int mask = index.Length - 1;
                for (int slot = key.GetHashCode() & mask; ; slot = (slot + 1) & mask)
                {
                    int at = index[slot] - 1;
                    if (at < 0) return -1;
                    if (string.Equals(names[at], key)) return at;
                }
            }
        }
    }
}
