using System;
using System.IO;
using System.Runtime.InteropServices;

namespace MetroCab.Engine;

/// <summary>What sits at a path, told without opening it (opening a FIFO blocks, a device never ends).</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>Looks at paths without opening them, and reads regular files with a size limit.</summary>
public static class FileProbe
{
    /// <summary>The kind of the entry itself at <paramref name="path"/> (a link is reported as
    /// <see cref="FileKind.Link"/>, not followed).</summary>
    public static FileKind KindOf(string path) => Stat(path, followLinks: false, out _);

    /// <summary>The kind of what <paramref name="path"/> finally names, links followed (a dangling link is
    /// <see cref="FileKind.Missing"/>).</summary>
    public static FileKind TargetKindOf(string path) => Stat(path, followLinks: true, out _);

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. Null with a reason when
    /// the path is not a regular file or is larger.</summary>
    public static byte[]? ReadRegularFile(string path, int maxBytes, out string? problem)
    {
        FileKind kind = Stat(path, followLinks: true, out long size);
        if (kind != FileKind.Regular)
        {
            problem = kind == FileKind.Missing ? "it does not exist" : kind == FileKind.Directory ? "it is a folder" : "it is not a regular file";
            return null;
        }
        if (size > maxBytes) { problem = $"it is larger than {maxBytes / (1024 * 1024)} MB"; return null; }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        // Read at most one byte past the limit, so a file that grows while it is read is still caught.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(size, 0) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) { problem = $"it is larger than {maxBytes / (1024 * 1024)} MB"; return null; }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        problem = null;
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    // stat --------------------------------------------------------------------------------------------------

    const int S_IFMT = 0xF000, S_IFDIR = 0x4000, S_IFREG = 0x8000, S_IFLNK = 0xA000;

    static bool _nativeMissing;

    static FileKind Stat(string path, bool followLinks, out long size)
    {
        size = 0;
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (!OperatingSystem.IsWindows() && !_nativeMissing)
        {
            try
            {
                // The runtime's own native shim: the same stat .NET's file classes use, with one layout on every
                // Unix (mode at byte 4, size at byte 16).
                Span<byte> status = stackalloc byte[256];
                int rc = followLinks ? SystemNative_Stat(path, ref MemoryMarshal.GetReference(status))
                                     : SystemNative_LStat(path, ref MemoryMarshal.GetReference(status));
                if (rc != 0) return followLinks && KindOfManaged(path, false) == FileKind.Link ? FileKind.Missing : ExistsAtAll(path);
                int mode = BitConverter.ToInt32(status.Slice(4, 4)) & S_IFMT;
                size = BitConverter.ToInt64(status.Slice(16, 8));
                return mode switch
                {
                    S_IFREG => FileKind.Regular,
                    S_IFDIR => FileKind.Directory,
                    S_IFLNK => FileKind.Link,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nativeMissing = true;
            }
        }
        FileKind k = KindOfManaged(path, followLinks);
        if (k == FileKind.Regular) size = new FileInfo(path).Length;
        return k;
    }

    // A stat that failed: most often nothing is there; anything else counts as unusable.
    static FileKind ExistsAtAll(string path) => File.Exists(path) || Directory.Exists(path) ? FileKind.Other : FileKind.Missing;

    static FileKind KindOfManaged(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int SystemNative_Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    static extern int SystemNative_LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);

    // Real paths -------------------------------------------------------------------------------------------

    /// <summary>The absolute path with every link along it resolved (the parts that do not exist yet are kept
    /// as they are).</summary>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    static string RealPath(string full, int depth)
    {
        if (depth > 32) throw new IOException("too many levels of links in " + full);
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                string target = info.LinkTarget;
                target = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                next = RealPath(Path.GetFullPath(target), depth + 1);
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it (both real paths).</summary>
    public static bool IsInside(string path, string folder)
    {
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string f = Path.TrimEndingDirectorySeparator(folder);
        return path.Equals(f, cmp) || path.StartsWith(f + Path.DirectorySeparatorChar, cmp);
    }
}
