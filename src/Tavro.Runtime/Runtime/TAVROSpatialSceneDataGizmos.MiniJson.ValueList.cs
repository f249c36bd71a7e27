using System.Collections;

namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// A JSON array as read, in document order; read-only. A list of numbers only (the vectors of a
        /// scene-data export) keeps them as plain doubles and hands each out as a <see cref="double"/> on reading.
        /// </summary>
        internal sealed class ValueList : IReadOnlyList<object?>
        {
            private static readonly object?[] NoValues = [];

            private readonly object?[]? values;
            private readonly double[]? numbers;

            internal ValueList() => values = NoValues;

            internal ValueList(object?[] values) => this.values = values;

            internal ValueList(double[] numbers) => this.numbers = numbers;

            public int Count => numbers?.Length ?? values!.Length;

            public object? this[int index] => numbers is not null ? numbers[index] : values![index];

            public IEnumerator<object?> GetEnumerator()
            {
                if (numbers is not null)
                {
                    foreach (double n in numbers) yield return n;
                }
                else
                {
                    foreach (object? v in values!) yield return v;
                }
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        }
    }
}
