using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Platform.Storage;

/// <summary>How the stored settings tell a damaged SQLite file from one that only cannot be used now.</summary>
public static class StoreFileChecks
{
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>
    /// Whether a failure says the file is damaged or no database at all. Every other failure (locks, I/O errors, a
    /// full disk, permissions, a read-only folder) may pass and never costs the player a store.
    /// </summary>
    public static bool IsDamage(Exception e) =>
        e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Whether a write was refused for want of room (a full disk, or an I/O error writing the log).</summary>
    public static bool IsOutOfRoom(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteFull or SqliteIoError;

    private const int SqliteFull = 13, SqliteIoError = 10;

    /// <summary>Whether the first 32 bytes of a write-ahead log are a valid header (magic, version, page size, checksum).</summary>
    public static bool IsLogHeader(ReadOnlySpan<byte> h)
    {
        if (h.Length < 32) return false;
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(h);
        if (magic is not (0x377f0682 or 0x377f0683)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(h[4..]) != 3007000) return false;
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(h[8..]);
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return false;
        // the checksum runs over the first 24 bytes as 32-bit words, in the byte order the magic's last bit names
        bool bigEndian = (magic & 1) == 1;
        uint s0 = 0, s1 = 0;
        for (int i = 0; i < 24; i += 8)
        {
            uint a = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(h[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(h[i..]);
            uint b = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(h[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(h[(i + 4)..]);
            s0 += a + s1;
            s1 += b + s0;
        }
        return s0 == BinaryPrimitives.ReadUInt32BigEndian(h[24..]) && s1 == BinaryPrimitives.ReadUInt32BigEndian(h[28..]);
    }
}
