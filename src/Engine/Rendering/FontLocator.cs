using System.Diagnostics;

namespace Our.Engine.Rendering;

/// <summary>
/// Finds the font file of a family on this machine: fontconfig (fc-match) where there is one, then the usual font
/// folders of Linux, Windows and macOS. Says in the log which file each face uses, or that there is none (the
/// window then draws its built-in font).
/// </summary>
public static class FontLocator
{
    private const string TAG = "Font";
    private static readonly object Gate = new();
    private static readonly Dictionary<(string, bool), TrueTypeMetrics?> Cache = new();

    /// <summary>The metrics of a family's face, read once per process (null when no file is found).</summary>
    public static TrueTypeMetrics? Metrics(string family, bool bold)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((family, bold), out var m)) return m;
            m = null;
            if (Find(family, bold) is { } file)
            {
                m = TrueTypeMetrics.Load(file, out var error);
                if (m is null) Log.Warning($"{TAG}: cannot read {file}: {error}; drawing {Describe(family, bold)} with the built-in font");
            }
            Cache[(family, bold)] = m;
            return m;
        }
    }

    /// <summary>The font file for a family's face, logging which one; null when none is found.</summary>
    public static string? Find(string family, bool bold)
    {
        var file = FromFontconfig(family, bold) ?? Candidates(bold).FirstOrDefault(File.Exists);
        // A bold request that finds the regular face has no bold face: the caller thickens the regular one.
        if (file is not null && bold && Find(family, false, quiet: true) is { } regular && PathsEqual(regular, file)) file = null;
        if (file is null)
        {
            Log.Info(bold
                ? $"{TAG}: no bold face for {family}; bold text thickens the regular face"
                : $"{TAG}: no font file found for {family}; drawing with the built-in font");
            return null;
        }
        Log.Info($"{TAG}: {Describe(family, bold)} is {file}");
        return file;
    }

    private static string? Find(string family, bool bold, bool quiet) =>
        quiet ? FromFontconfig(family, bold) ?? Candidates(bold).FirstOrDefault(File.Exists) : Find(family, bold);

    private static string Describe(string family, bool bold) => bold ? family + " bold" : family;

    private static bool PathsEqual(string a, string b) =>
        string.Equals(System.IO.Path.GetFullPath(a), System.IO.Path.GetFullPath(b),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>Files the window can load (a collection holds several fonts and is not one of them).</summary>
    public static bool IsLoadable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FromFontconfig(string family, bool bold)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family + (bold ? ":bold" : ""));
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) p.Kill();
            return file.Length > 0 && IsLoadable(file) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here
        }
    }

    /// <summary>The sans faces that ship with each desktop system, most likely first.</summary>
    public static IEnumerable<string> Candidates(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (fonts.Length == 0) fonts = System.IO.Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            foreach (var f in bold ? new[] { "segoeuib.ttf", "arialbd.ttf", "DejaVuSans-Bold.ttf" } : new[] { "segoeui.ttf", "arial.ttf", "DejaVuSans.ttf" })
                yield return System.IO.Path.Combine(fonts, f);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", System.IO.Path.Combine(home, "Library/Fonts") })
            foreach (var f in bold ? new[] { "Arial Bold.ttf", "DejaVuSans-Bold.ttf" } : new[] { "Arial.ttf", "DejaVuSans.ttf" })
                yield return System.IO.Path.Combine(dir, f);
            yield break;
        }
        var dejavu = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        var liberation = bold ? "LiberationSans-Bold.ttf" : "LiberationSans-Regular.ttf";
        yield return "/usr/share/fonts/truetype/dejavu/" + dejavu;
        yield return "/usr/share/fonts/TTF/" + dejavu;
        yield return "/usr/share/fonts/dejavu/" + dejavu;
        yield return "/usr/share/fonts/truetype/liberation/" + liberation;
    }
}
