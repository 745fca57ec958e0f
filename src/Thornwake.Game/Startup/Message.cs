using System.Globalization;
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>A fixed message panel shown and hidden by interface controls.</summary>
public sealed class Message : Component
{
    public Text? title;
    public Text? description;
    /// <summary>The panel.</summary>
    public GameObject? message;

    /// <summary>Shows the panel with the title in capitals (current culture) and the text.</summary>
    public void ShowMessage(string t, string d)
    {
        if (title is not null) title.Value = (t ?? "").ToUpper(CultureInfo.CurrentCulture);
        if (description is not null) description.Value = d ?? "";
        message?.SetActive(true);
    }

    /// <summary>Shows the panel titled "INFORMATION" with the text.</summary>
    public void ShowInfo(string d)
    {
        if (title is not null) title.Value = "INFORMATION";
        if (description is not null) description.Value = d ?? "";
        message?.SetActive(true);
    }

    /// <summary>Hides the panel, leaving "-" in both labels.</summary>
    public void HideMessage()
    {
        if (title is not null) title.Value = "-";
        if (description is not null) description.Value = "-";
        message?.SetActive(false);
    }
}
