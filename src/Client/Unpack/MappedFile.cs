using System.IO.MemoryMappedFiles;

/// <summary>
/// A whole file mapped into memory, for code that hands it to zstd as a pointer: the pages belong to the
/// file, not to the heap, so a delta's base and result cost address space and page cache, never a copy.
/// A file of 0 bytes has no mapping and a null pointer. One owner at a time; dispose on the thread that uses it.
/// </summary>
internal sealed unsafe class MappedFile : IDisposable
{
    private readonly FileStream _file;
    private readonly MemoryMappedFile? _map;
    private readonly MemoryMappedViewAccessor? _view;

    private MappedFile(FileStream file, long length, bool writable)
    {
        _file = file;
        Length = length;
        if (length == 0) return;
        var access = writable ? MemoryMappedFileAccess.ReadWrite : MemoryMappedFileAccess.Read;
        _map = MemoryMappedFile.CreateFromFile(file, null, length, access, HandleInheritability.None, leaveOpen: true);
        _view = _map.CreateViewAccessor(0, length, access);
        byte* start = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        Pointer = start + _view.PointerOffset;
    }

    /// <summary>The file's first byte; null for an empty file.</summary>
    public byte* Pointer { get; }

    /// <summary>The file's length in bytes.</summary>
    public long Length { get; }

    /// <summary>The bytes as a span; only for files below 2 GiB, which every delta's file is.</summary>
    public ReadOnlySpan<byte> Span => new(Pointer, checked((int)Length));

    /// <summary>Maps the existing file at <paramref name="path"/> for reading; others may read it meanwhile.</summary>
    public static MappedFile OpenRead(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        try
        {
            return new MappedFile(file, file.Length, writable: false);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Creates (or replaces) the file at <paramref name="path"/> with <paramref name="length"/> zero bytes, mapped for writing.</summary>
    public static MappedFile Create(string path, long length)
    {
        var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        try
        {
            file.SetLength(length);
            return new MappedFile(file, length, writable: true);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_view is not null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _map?.Dispose();
        _file.Dispose();
    }
}
