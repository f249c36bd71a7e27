using System.Collections;
using System.Runtime.CompilerServices;

namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// A JSON array as read, in document order; read-only. A list of numbers only (the vectors of a
        /// scene-data export) keeps them as plain doubles, a short one inside the list itself, and hands each
        /// out as a <see cref="double"/> on reading.
        /// </summary>
        internal sealed class ValueList : IReadOnlyList<object?>
        {
            // Positions, scales and rotations: three or four numbers.
            internal const int InlineNumberCapacity = 4;

            private static readonly object?[] NoValues = [];

            // An object?[] of values, a double[] of numbers, or null for the numbers held inline.
            private readonly Array? items;
            private readonly InlineNumbers inline;
            private readonly int count;

            internal ValueList() => items = NoValues;

            internal ValueList(object?[] values)
            {
                items = values;
                count = values.Length;
            }

            internal ValueList(ReadOnlySpan<double> numbers)
            {
                if (numbers.Length <= InlineNumberCapacity) numbers.CopyTo(inline);
                else items = numbers.ToArray();
                count = numbers.Length;
            }

            public int Count => count;

            public object? this[int index]
            {
                get
                {
                    if (items is object?[] values) return values[index];
                    if (items is double[] numbers) return numbers[index];
                    if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
                    return inline[index];
                }
            }

            public IEnumerator<object?> GetEnumerator()
            {
                for (int i = 0; i < count; i++) yield return this[i];
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

            [InlineArray(InlineNumberCapacity)]
            private struct InlineNumbers
            {
                private double first;
            }
        }
    }
}
