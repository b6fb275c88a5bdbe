namespace Sombrix.Transfer;

/// <summary>A button of a transfer screen, as <see cref="SessionTransmissionController"/> drives it.</summary>
/// <remarks>Frame thread.</remarks>
public interface ITransferButton
{
    /// <summary>Shown or hidden.</summary>
    bool Visible { get; set; }

    /// <summary>Usable, or shown disabled.</summary>
    bool Interactable { get; set; }

    /// <summary>The button's caption (its first text element).</summary>
    string Label { get; set; }
}

/// <summary>A text element of a transfer screen, such as the status line.</summary>
/// <remarks>Frame thread.</remarks>
public interface ITransferText
{
    string Text { get; set; }
}
