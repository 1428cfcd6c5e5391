using System.Text;

/// <summary>
/// The record of one pack's installation while it is under way, a file in the destination folder: the
/// folders the installation made, the files it stages (each by its index in the pack and its name), the
/// files the pack removes once it is in place, and last, once every file is staged and checked, the mark
/// that the files are being moved into place. A process killed at any moment leaves a record that says
/// which way to finish: without the mark the staged files are thrown away, with it they are moved in and
/// the removals made. Written by the one thread that runs the installation;
/// each part is handed to the file system before the step it announces begins, so a killed process never
/// leaves a step done that its record does not name.
/// </summary>
internal sealed class PackJournal : IDisposable
{
    /// <summary>The journal's file name in the destination folder.</summary>
    public const string FileName = ".unpack-journal";

    private const int Magic = 0x314A5047; // "GPJ1"
    private const byte FolderRecord = (byte)'D';
    private const byte FileRecord = (byte)'F';
    private const byte RemovalRecord = (byte)'R';
    private const byte MovingRecord = (byte)'M';

    private readonly string m_path;
    private readonly FileStream m_file;
    private readonly BinaryWriter m_writer;

    private PackJournal(string path, FileStream file)
    {
        m_path = path;
        m_file = file;
        m_writer = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>What a journal left on disk says.</summary>
    /// <param name="Folders">The folders the installation made, as names below the destination, parents first.</param>
    /// <param name="Files">The staged files: their index in the pack and their name below the destination, in the pack's order.</param>
    /// <param name="Removed">The files, by their names below the destination, that the pack removes once it is in place.</param>
    /// <param name="Moving">Whether every file had been staged and the move into place had begun.</param>
    public sealed record Contents(IReadOnlyList<string> Folders, IReadOnlyList<(int Index, string Name)> Files, IReadOnlyList<string> Removed, bool Moving);

    /// <summary>The journal's path in the destination folder <paramref name="root"/>.</summary>
    public static string PathIn(string root) => Path.Combine(root, FileName);

    /// <summary>
    /// Starts the journal of the installation of <paramref name="targets"/> with the folders it is about to
    /// make (full paths below the destination), the files it is about to stage and those it then removes
    /// (<paramref name="removed"/>, names below the destination), replacing any older journal.
    /// </summary>
    public static PackJournal Create(UnpackTargets targets, IReadOnlyList<string> newFolders, IReadOnlyList<string> removed)
    {
        var path = PathIn(targets.Root);
        var journal = new PackJournal(path, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        try
        {
            var writer = journal.m_writer;
            writer.Write(Magic);
            foreach (var folder in newFolders)
            {
                writer.Write(FolderRecord);
                writer.Write(Path.GetRelativePath(targets.Root, folder));
            }
            for (int i = 0; i < targets.Count; i++)
            {
                if (!targets.IsFile(i)) continue;
                writer.Write(FileRecord);
                writer.Write(i);
                writer.Write(targets.Name(i));
            }
            foreach (var name in removed)
            {
                writer.Write(RemovalRecord);
                writer.Write(name);
            }
            writer.Flush();
            return journal;
        }
        catch
        {
            journal.Dispose();
            File.Delete(path);
            throw;
        }
    }

    /// <summary>
    /// Reads the journal left below <paramref name="root"/>; none when there is none. A record cut short (the
    /// process was killed while writing it) ends the contents; a file that is no journal at all reads as one
    /// that names nothing.
    /// </summary>
    public static Contents? Read(string root)
    {
        var path = PathIn(root);
        if (!File.Exists(path)) return null;
        var folders = new List<string>();
        var files = new List<(int, string)>();
        var removed = new List<string>();
        bool moving = false;
        using var reader = new BinaryReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), Encoding.UTF8);
        try
        {
            if (reader.ReadInt32() != Magic) return new Contents([], [], [], false);
            while (reader.BaseStream.Position < reader.BaseStream.Length)
            {
                switch (reader.ReadByte())
                {
                    case FolderRecord:
                        folders.Add(reader.ReadString());
                        break;
                    case FileRecord:
                        int index = reader.ReadInt32();
                        files.Add((index, reader.ReadString()));
                        break;
                    case RemovalRecord:
                        removed.Add(reader.ReadString());
                        break;
                    case MovingRecord:
                        moving = true;
                        break;
                    default:
                        return new Contents(folders, files, removed, moving);
                }
            }
        }
        catch (EndOfStreamException)
        {
            // Killed while a record was written: the step it announced had not begun.
        }
        return new Contents(folders, files, removed, moving);
    }

    /// <summary>Records that every file is staged and checked and the move into place begins.</summary>
    public void MarkMoving()
    {
        m_writer.Write(MovingRecord);
        m_writer.Flush();
    }

    /// <summary>Closes the journal and removes it: the installation is over, one way or the other.</summary>
    public void Finish()
    {
        Dispose();
        File.Delete(m_path);
    }

    /// <summary>Removes the journal left below <paramref name="root"/> once what it names is finished.</summary>
    public static void Remove(string root) => File.Delete(PathIn(root));

    public void Dispose()
    {
        m_writer.Dispose();
        m_file.Dispose();
    }
}
