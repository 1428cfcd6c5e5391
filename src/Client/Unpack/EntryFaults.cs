/// <summary>The words of an archive entry whose data is not what the archive declares; shared by every reader and writer of entries. Stateless; any thread.</summary>
internal static class EntryFaults
{
    public static InvalidDataException TooLong(ZipEntryInfo entry) =>
        new(string.Format("The archive entry \"{0}\" holds more than the {1} bytes it declares.", entry.FullName, entry.Length));

    public static InvalidDataException TooShort(ZipEntryInfo entry, long length) =>
        new(string.Format("The archive entry \"{0}\" ends after {1} of its {2} bytes.", entry.FullName, length, entry.Length));

    public static InvalidDataException CrcMismatch(ZipEntryInfo entry, uint actual) =>
        new(string.Format("CRC-32 mismatch in the archive entry \"{0}\": the archive declares {1:X8}, the data gives {2:X8}.", entry.FullName, entry.Crc32, actual));
}
