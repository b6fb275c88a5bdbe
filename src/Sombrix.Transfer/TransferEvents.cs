namespace Sombrix.Transfer;

/// <summary>Posted by a receiving <see cref="SessionTransmitter"/> when the list of offered files has arrived.</summary>
/// <param name="fileList">The offered names in the server's order, as split at line feeds (so the last entry is empty).</param>
public sealed record FileListReceivedEvent(string[] fileList);

/// <summary>
/// Posted by a receiving <see cref="SessionTransmitter"/> after a received archive was imported
/// (or its import failed, or it could not be received) and its temporary file is gone; also by
/// <see cref="SessionTransmissionController"/> for the empty last entry of a file list.
/// </summary>
public sealed record FileReceivedEvent;

/// <summary>Posted by a serving <see cref="SessionTransmitter"/> when a player asks for a file.</summary>
/// <param name="file">The name the player asked for, exactly as it came.</param>
public sealed record FileRequestedEvent(string file);
