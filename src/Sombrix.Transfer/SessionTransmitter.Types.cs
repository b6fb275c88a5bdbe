using Sombrix.Platform.Nrbf;
using Sombrix.Sessions;

namespace Sombrix.Transfer;

public sealed partial class SessionTransmitter
{
    /// <summary>The client's receive state.</summary>
    public enum FileTransferState
    {
        IDLE = 0,
        EXPECTING_INFO = 1,
        RECEIVING_FILE = 2,
        RECEIVING_FILELIST = 3,
    }

    /// <summary>A server found by discovery.</summary>
    /// <param name="ServerName">The text of the server's answer: its computer name.</param>
    /// <param name="LastlifeSign">Engine time in seconds of the last answer.</param>
    public readonly record struct LookAroundServerInfo(string ServerName, float LastlifeSign);

    /// <summary>The header that goes before the bytes of a sent file.</summary>
    public struct FileSendingInfo
    {
        /// <summary>Stored class name of the header.</summary>
        public const string ClassName = "SessionTransmitter+FileSendingInfo";

        private static readonly NrbfClass s_class = new(ClassName, CoreFile.LibraryName,
        [
            NrbfMember.String(nameof(fileName)),
            NrbfMember.Int64(nameof(fileSize)),
        ], isValueType: true);

        private static readonly string s_librarySimpleName = new System.Reflection.AssemblyName(CoreFile.LibraryName).Name!;

        /// <summary>The sent file's name without folder and extension; a label only, never a path.</summary>
        public string fileName;

        /// <summary>The file's length in bytes.</summary>
        public long fileSize;

        /// <summary>The header as one MS-NRBF message: a boxed value of <see cref="ClassName"/>.</summary>
        public readonly byte[] Serialize() => NrbfWriter.Serialize(new NrbfObject(s_class, fileName, fileSize));

        /// <summary>Reads a header message.</summary>
        /// <exception cref="NrbfFormatException">The bytes are not a header.</exception>
        public static FileSendingInfo Deserialize(byte[] payload)
        {
            using var stream = new MemoryStream(payload, writable: false);
            var record = NrbfReader.ReadClass(stream, ClassName, s_librarySimpleName);
            return new FileSendingInfo
            {
                fileName = NrbfReader.GetString(record, nameof(fileName)) ?? "",
                fileSize = NrbfReader.GetInt64(record, nameof(fileSize)),
            };
        }
    }
}
