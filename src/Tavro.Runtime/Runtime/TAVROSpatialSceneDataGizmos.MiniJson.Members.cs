namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    internal static partial class MiniJson
    {
        /// <summary>
        /// Shared storage for the members of many finished maps and mixed lists, handed out in runs by a
        /// <see cref="MemberSlab"/>. A number is kept as a plain double in the chunk's own list of numbers, its
        /// slot holding a shared mark that says where, and is boxed when read: a box per number would be one
        /// more object for the collector to trace and copy.
        /// </summary>
        internal sealed class Members
        {
            /// <summary>The most numbers one chunk can mark; the member slab's chunks hold no more slots than this.</summary>
            internal const int MaxNumbers = 1 << 14;

            private static readonly NumberAt[] Marks = Enumerable.Range(0, MaxNumbers).Select(static i => new NumberAt(i)).ToArray();

            internal readonly object?[] values;
            private double[]? numbers;
            private int numberCount;

            internal Members(int length) => values = new object?[length];

            /// <summary>The value at <paramref name="at"/>; a number comes out as a fresh or shared box.</summary>
            internal object? this[int at]
            {
                get
                {
                    object? value = values[at];
                    return value is NumberAt mark ? Box(numbers![mark.Index]) : value;
                }
            }

            /// <summary>Keeps <paramref name="value"/> among the chunk's numbers; answers the mark for its slot, boxed if no mark is left.</summary>
            internal object Mark(double value)
            {
                if (numberCount == MaxNumbers) return Box(value);
                // Scene-data items hold about one number member in eight; starting there spares most regrowth.
                if (numbers is null || numberCount == numbers.Length)
                    Array.Resize(ref numbers, System.Math.Min(MaxNumbers, System.Math.Max(4, System.Math.Max(values.Length / 8, numberCount * 2))));
                numbers[numberCount] = value;
                return Marks[numberCount++];
            }

            /// <summary>Where a number stands among its chunk's numbers.</summary>
            internal sealed class NumberAt(int index)
            {
                internal readonly int Index = index;
            }
        }
    }
}
