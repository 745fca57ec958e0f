/*
 * Gives the platform tests two disposable helpers: one owns a temporary folder, the other swaps
 * the culture and puts the previous one back. Both are meant for a using statement or a Dispose
 * method, so cleanup also happens when an assertion fails.
 */
using System.Globalization;

namespace Thornwake.Engine.Tests.Platform;

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    /// <summary>
    /// System.IO.Path is spelled out because the Path property hides the class name here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "thornwake-tests-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open must not fail a test that passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs the enclosed code with another current (and user interface) culture.</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo _culture, _uiCulture;

    public CultureScope(string culture, string? uiCulture = null)
    {
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(uiCulture ?? culture);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}
