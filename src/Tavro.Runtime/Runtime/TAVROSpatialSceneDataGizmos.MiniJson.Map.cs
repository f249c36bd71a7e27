using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// A JSON object as read: text keys compared ordinally, enumerated in order of first appearance.
        /// Read-only and compact: one array of entries, with a hash index only for maps too large to scan.
        /// </summary>
        internal sealed class Map : IReadOnlyDictionary<string, object?>
        {
            // Scanning a few keys beats hashing one; scene-data items have a handful of members.
            internal const int ScanLimit = 8;

            private static readonly KeyValuePair<string, object?>[] NoEntries = [];

            private readonly KeyValuePair<string, object?>[] entries;
            private readonly Dictionary<string, int>? index;

            internal Map() => entries = NoEntries;

            /// <summary>Takes the members in document order; a repeated key keeps its first place and takes the later value.</summary>
            internal Map(ReadOnlySpan<string> keys, ReadOnlySpan<object?> values)
            {
                var list = new KeyValuePair<string, object?>[keys.Length];
                int count = 0;
                if (keys.Length <= ScanLimit)
                {
                    for (int i = 0; i < keys.Length; i++)
                    {
                        int at = Scan(list.AsSpan(0, count), keys[i]);
                        if (at >= 0) list[at] = new(keys[i], values[i]);
                        else list[count++] = new(keys[i], values[i]);
                    }
                }
                else
                {
                    index = new Dictionary<string, int>(keys.Length);
                    for (int i = 0; i < keys.Length; i++)
                    {
                        if (index.TryGetValue(keys[i], out int at)) list[at] = new(keys[i], values[i]);
                        else
                        {
                            index.Add(keys[i], count);
                            list[count++] = new(keys[i], values[i]);
                        }
                    }
                }
                if (count < list.Length) Array.Resize(ref list, count);
                entries = list;
            }

            public int Count => entries.Length;

            public object? this[string key] =>
                TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("The map has no key \"" + key + "\".");

            public IEnumerable<string> Keys => entries.Select(static e => e.Key);

            public IEnumerable<object?> Values => entries.Select(static e => e.Value);

            public bool ContainsKey(string key) => IndexOf(key) >= 0;

            public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
            {
                int at = IndexOf(key);
                if (at < 0)
                {
                    value = null;
                    return false;
                }
                value = entries[at].Value;
                return true;
            }

            public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, object?>>)entries).GetEnumerator();

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

            private int IndexOf(string key)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (index is null) return Scan(entries, key);
                return index.TryGetValue(key, out int at) ? at : -1;
            }

            private static int Scan(ReadOnlySpan<KeyValuePair<string, object?>> entries, string key)
            {
                for (int i = 0; i < entries.Length; i++)
                    if (string.Equals(entries[i].Key, key)) return i;
                return -1;
            }
        }
    }
}
