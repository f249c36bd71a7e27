using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// A JSON object as read: text keys compared ordinally, enumerated in order of first appearance.
        /// Read-only and compact: the keys are a <see cref="KeySet"/> shared with maps spelled alike, and the
        /// values a run of a <see cref="Members"/> chunk that the reader fills for many containers at once.
        /// </summary>
        internal sealed class Map : IReadOnlyDictionary<string, object?>
        {
            private static readonly Members NoValues = new(0);

            private readonly KeySet keys;
            private readonly Members values;
            private readonly int offset;

            internal Map()
            {
                keys = KeySet.Empty;
                values = NoValues;
            }

            /// <summary>The values of <paramref name="keys"/>, in its order, from <paramref name="offset"/> in <paramref name="values"/>.</summary>
            internal Map(KeySet keys, Members values, int offset)
            {
                this.keys = keys;
                this.values = values;
                this.offset = offset;
            }

            public int Count => keys.Count;

            public object? this[string key] =>
                TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("The map has no key \"" + key + "\".");

            public IEnumerable<string> Keys => keys.Names;

            public IEnumerable<object?> Values
            {
                get
                {
                    for (int i = 0; i < keys.Count; i++) yield return values[offset + i];
                }
            }

            public bool ContainsKey(string key)
            {
                ArgumentNullException.ThrowIfNull(key);
                return keys.IndexOf(key) >= 0;
            }

            public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
            {
                ArgumentNullException.ThrowIfNull(key);
                int at = keys.IndexOf(key);
                if (at < 0)
                {
                    value = null;
                    return false;
                }
                value = values[offset + at];
                return true;
            }

            public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
            {
                for (int i = 0; i < keys.Count; i++) yield return new(keys[i], values[offset + i]);
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        }
    }
}
