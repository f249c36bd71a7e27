namespace Tavro.Viewer.Receiver;

/// <summary>Where <see cref="FormReader"/> puts one field's decoded value, piece by piece.</summary>
internal interface IFormValueSink
{
    /// <summary>Takes the next piece; false refuses the form (see <see cref="Refusal"/>).</summary>
    bool Write(ReadOnlySpan<byte> bytes);

    /// <summary>The value is complete; false refuses the form.</summary>
    bool End();

    /// <summary>Why this sink refused the form, once it has.</summary>
    string? Refusal { get; }
}
