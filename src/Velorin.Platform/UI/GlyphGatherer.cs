using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>
/// Collects the characters the game can show, so the font atlas is built with all of them up front:
/// printable ASCII and common CJK punctuation, the text of content files and the string literals of assemblies.
/// </summary>
public static class GlyphGatherer
{
    const long MaxFileBytes = 8 << 20;

    /// <summary>Printable ASCII, Latin-1 signs and common CJK and full-width punctuation.</summary>
    public static void AddBase(ISet<int> set)
    {
        for (int c = 0x20; c < 0x7f; c++) set.Add(c);
        foreach (var c in "·×÷°±€£¥©®™…—–‘’“”•、。，．：；？！「」『』【】（）《》〈〉〔〕～￥％＋－＝／＼＃＠＆＊・") set.Add(c);
        for (int c = 0x3000; c <= 0x3003; c++) set.Add(c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) set.Add(c); // full-width forms
    }

    /// <summary>Adds every character of <paramref name="text"/> that can be drawn (no control characters).</summary>
    public static void AddText(string? text, ISet<int> set)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes())
        {
            int v = r.Value;
            if (v < 0x20 || v == 0x7f || v == 0xFFFD || (v >= 0x80 && v < 0xA0) || v == 0xFEFF) continue;
            set.Add(v);
        }
    }

    /// <summary>Adds the characters of every text file under <paramref name="folder"/>; binary files are skipped.</summary>
    public static int AddContentFolder(string folder, ISet<int> set)
    {
        int files = 0;
        if (!Directory.Exists(folder)) return 0;
        IEnumerable<string> paths;
        try { paths = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories); }
        catch (Exception e) { Log.Warning($"Listing {folder} for glyphs failed: {e.Message}"); return 0; }
        foreach (var path in paths)
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Length == 0 || info.Length > MaxFileBytes) continue;
                var bytes = File.ReadAllBytes(path);
                if (Array.IndexOf(bytes, (byte)0) >= 0) continue; // binary
                AddText(new UTF8Encoding(false, false).GetString(bytes), set);
                files++;
            }
            catch (Exception e) { Log.Warning($"Reading {path} for glyphs failed: {e.Message}"); }
        }
        return files;
    }

    /// <summary>Adds the characters of every string literal in the assembly (its metadata's user-string heap).</summary>
    public static unsafe int AddAssemblyLiterals(Assembly assembly, ISet<int> set)
    {
        try
        {
            if (assembly.TryGetRawMetadata(out byte* blob, out int length))
                return AddLiterals(new MetadataReader(blob, length), set);
            if (!string.IsNullOrEmpty(assembly.Location)) return AddAssemblyLiterals(assembly.Location, set);
        }
        catch (Exception e) { Log.Warning($"Reading the literals of {assembly.GetName().Name} failed: {e.Message}"); }
        return 0;
    }

    /// <summary>Adds the characters of every string literal of an assembly file.</summary>
    public static int AddAssemblyLiterals(string path, ISet<int> set)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata) return 0;
            return AddLiterals(pe.GetMetadataReader(), set);
        }
        catch (Exception e) { Log.Warning($"Reading the literals of {path} failed: {e.Message}"); return 0; }
    }

    static int AddLiterals(MetadataReader reader, ISet<int> set)
    {
        int n = 0;
        if (reader.GetHeapSize(HeapIndex.UserString) <= 1) return 0;
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = reader.GetNextHandle(h))
        {
            AddText(reader.GetUserString(h), set);
            n++;
        }
        return n;
    }
}
