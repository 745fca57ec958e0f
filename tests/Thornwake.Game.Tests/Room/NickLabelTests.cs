using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Roster;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Room;

public class NickLabelTests
{
    /// <summary>A camera at the origin looking along +Z and an avatar with a label at <paramref name="at"/>.</summary>
    static (NickLabel Label, Camera Camera) Scene(ClientContext ctx, Vector3 at) => ctx.Run(() =>
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        var canvas = UIFactory.Canvas();
        var layer = UIFactory.CreateObject("Labels", canvas.Transform).GetRectTransform().Stretch();
        var avatar = new GameObject("Bob");
        avatar.Transform.Position = at;
        return (NickLabel.Create(avatar, "<b>Bob</b>", layer), camera);
    });

    [Theory]
    [InlineData(0, 0, 10, true)]
    [InlineData(0, 0, 14.9f, true)]
    [InlineData(0, 0, 16, false)]
    [InlineData(0, 0, -5, false)]
    [InlineData(9, 0, -0.5f, false)]
    public void The_label_shows_only_near_and_in_front_of_the_camera(float x, float y, float z, bool visible)
    {
        using var h = new TestHarness();
        var ctx = h.AddClient();
        var (label, _) = Scene(ctx, new Vector3(x, y, z));
        h.Step(2);
        Assert.Equal(visible, ctx.Run(() => label.Visible));
    }

    [Fact]
    public void The_label_sits_over_the_head_on_screen_and_shows_the_name_as_typed()
    {
        using var h = new TestHarness();
        var ctx = h.AddClient();
        var (label, camera) = Scene(ctx, new Vector3(0, -2.1f, 10));
        h.Step(2);
        ctx.Run(() =>
        {
            // The head is on the view axis: the label's bottom centre is the middle of the screen.
            var rect = label.nickLabel!.WorldRect;
            var canvas = label.nickLabel.RootCanvas!.CanvasRect;
            Assert.Equal(canvas.Width / 2, rect.X + rect.Width / 2, 1);
            Assert.Equal(canvas.Height / 2, rect.Y + rect.Height, 1);
            Assert.Equal("<b>Bob</b>", label.nickLabel.GetComponentInChildren<Text>()!.PlainText);

            // The avatar walks up: the label moves up the screen (smaller Y).
            label.character!.Position = new Vector3(0, 0, 10);
        });
        h.Step();
        Assert.True(ctx.Run(() => label.nickLabel!.WorldRect.Y + label.nickLabel.WorldRect.Height) < ctx.Run(() => label.nickLabel!.RootCanvas!.CanvasRect.Height / 2));
    }
}
