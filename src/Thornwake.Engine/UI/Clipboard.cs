namespace Thornwake.Engine.UI;

/// <summary>Text copy and paste; the window installs the system's clipboard.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>A clipboard backed by two functions (the window's clipboard calls).</summary>
public sealed class DelegateClipboard(Func<string?> get, Action<string> set) : IClipboard
{
    public string GetText()
    {
        try { return get() ?? ""; }
        catch (Exception) { return ""; }
    }

    public void SetText(string text)
    {
        try { set(text ?? ""); }
        catch (Exception) { /* a clipboard that refuses is not worth a crash */ }
    }
}
