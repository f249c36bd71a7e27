using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// A JSON object as read: text keys compared ordinally, enumerated in order of first appearance.
        /// Read-only and compact: the keys are a <see cref="KeySet"/> shared with maps spelled alike, and the
        /// values of a small map live in the map itself, so a scene-data item is one object, not several.
        /// </summary>
        internal sealed class Map : IReadOnlyDictionary<string, object?>
        {
            // Scene-data items have up to five members.
            internal const int InlineCapacity = 5;

            private readonly KeySet keys;
            private readonly InlineValues inline;
            private readonly object?[]? more;

            internal Map() => keys = KeySet.Empty;

            /// <summary>Takes the values of <paramref name="keys"/>, in its order.</summary>
            internal Map(KeySet keys, ReadOnlySpan<object?> values)
            {
                this.keys = keys;
                if (values.Length <= InlineCapacity) values.CopyTo(inline);
                else more = values.ToArray();
            }

            public int Count => keys.Count;

            public object? this[string key] =>
                TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("The map has no key \"" + key + "\".");

            public IEnumerable<string> Keys => keys.Names;

            public IEnumerable<object?> Values
            {
                get
                {
                    for (int i = 0; i < keys.Count; i++) yield return ValueAt(i);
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
                value = ValueAt(at);
                return true;
            }

            public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
            {
                for (int i = 0; i < keys.Count; i++) yield return new(keys[i], ValueAt(i));
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

            private object? ValueAt(int i) => more is null ? inline[i] : more[i];

            [InlineArray(InlineCapacity)]
            private struct InlineValues
            {
                private object? first;
            }
        }
    }
}
