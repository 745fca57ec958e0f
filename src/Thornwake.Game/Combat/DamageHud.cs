/*
 * Builds the damage display from the leaves up: the overlay and marker images get their faders
 * first, because the DamageGUI on their shared root is then handed those faders and the marker's
 * rectangle. Build's caller supplies only the canvas; the player reaches the display through the
 * PlayerSpawned binding.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Game.Combat;

/// <summary>The damage display of the room: a red overlay over the screen and a marker on a ring round its centre, bound to each spawned local player.</summary>
public static class DamageHud
{
    public static DamageGUI Build(Transform canvas)
    {
        var root = UIFactory.CreateObject("Damage GUI", canvas);
        root.GetRectTransform().Stretch();

        var blood = UIFactory.CreateObject("Blood Screen", root.Transform);
        blood.GetRectTransform().Stretch();
        // Alpha starts at 0, so the red stays invisible until something raises it; with
        // RaycastTarget off, this screen-wide image does not catch pointer input meant for
        // controls.
        blood.AddComponent<Image>(i => { i.Color = new Color(0.55f, 0f, 0f, 0f); i.RaycastTarget = false; });
        var bloodFader = blood.AddComponent<ImageFader>(f => { f.MinAlpha = 0.12f; f.FadeInSpeed = 6f; f.FadeOutSpeed = 0.8f; f.Pause = 0.4f; });

        var marker = UIFactory.CreateObject("Damage Indicator", root.Transform);
        var rect = marker.GetRectTransform();
        rect.Center(26, 14);
        marker.AddComponent<Image>(i => { i.Color = new Color(0.9f, 0.1f, 0.05f, 0f); i.RaycastTarget = false; });
        var markerFader = marker.AddComponent<ImageFader>(f => { f.MinAlpha = 0.3f; f.FadeInSpeed = 10f; f.FadeOutSpeed = 0.7f; f.Pause = 1f; });

        var gui = root.AddComponent<DamageGUI>(g =>
        {
            g.m_BloodScreenFader = bloodFader;
            g.m_IndicatorRT = rect;
            g.m_IndicatorFader = markerFader;
        });
        // Bound last because both the binding and its callback need the finished gui; the callback
        // hands over the player from the spawned parts.
        GameController.PlayerSpawned.Bind(gui, SpawnSlot.DamageDisplay, parts => gui.SetPlayer(parts.Player));
        return gui;
    }
}
