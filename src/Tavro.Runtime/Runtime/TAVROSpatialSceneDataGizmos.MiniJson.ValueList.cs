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

            private readonly object?[]? values;
            private readonly double[]? numbers;
            private readonly InlineNumbers inline;
            private readonly int count;

            internal ValueList() => values = NoValues;

            internal ValueList(object?[] values)
            {
                this.values = values;
                count = values.Length;
            }

            internal ValueList(ReadOnlySpan<double> numbers)
            {
                if (numbers.Length <= InlineNumberCapacity) numbers.CopyTo(inline);
                else this.numbers = numbers.ToArray();
                count = numbers.Length;
            }

            public int Count => count;

            public object? this[int index]
            {
                get
                {
                    if (values is not null) return values[index];
                    if (numbers is not null) return numbers[index];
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
