using System.Collections;

namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// A JSON array as read, in document order; read-only: a run of a <see cref="Members"/> chunk or of a <see cref="Slab{T}"/> of doubles. A list of numbers
        /// only (the vectors of a scene-data export) keeps them as plain doubles and hands each out as a
        /// <see cref="double"/> on reading.
        /// </summary>
        internal sealed class ValueList : IReadOnlyList<object?>
        {
            private static readonly double[] NoValues = [];

            // A Members chunk of values or a double[] of numbers.
            private readonly object items;
            private readonly int offset;
            private readonly int count;

            internal ValueList() => items = NoValues;

            internal ValueList(Members values, int offset, int count)
            {
                items = values;
                this.offset = offset;
                this.count = count;
            }

            internal ValueList(double[] numbers, int offset, int count)
            {
                items = numbers;
                this.offset = offset;
                this.count = count;
            }

            public int Count => count;

            public object? this[int index]
            {
                get
                {
                    if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
                    return items is double[] numbers ? numbers[offset + index] : ((Members)items)[offset + index];
                }
            }

            public IEnumerator<object?> GetEnumerator()
            {
                for (int i = 0; i < count; i++) yield return this[i];
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        }
    }
}
