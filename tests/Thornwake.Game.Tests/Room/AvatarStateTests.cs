/*
 * Checks the byte form in which an avatar's pose travels. AvatarStateWriter turns successive poses
 * into updates holding the fields worth sending, and AvatarState.Read lays an update over the
 * state the receiver already has, so each result depends on the one before. The tests cover a
 * single round trip, a stream with losses, the size of updates and the refusal of damaged bytes.
 * Poses are compared in quantised form where equality must be exact, and against the original
 * floats where an error limit is meant.
 */
using System.Numerics;
using Xunit;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room;
using Thornwake.Network.Wire;

namespace Thornwake.Game.Tests.Room;

public class AvatarStateTests
{
    /// <summary>
    /// The receiver's state before anything has arrived. Read keeps its values for fields that an
    /// update does not carry, so the round-trip test hands it over as the base.
    /// </summary>
    static readonly AvatarState.Quantised Start = AvatarState.Quantised.Of(new AvatarPose(Vector3.Zero, Quaternion.Identity, Vector3.Zero, true, false));

    /// <summary>
    /// Rows include negative and large coordinates, small turns about Y and a half turn with W at
    /// zero. The fourth tilts about more than the Y axis, yet is written with the same Yaw flag and
    /// must still come back within the same angle limit.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3, bool, bool> Poses => new()
    {
        { Vector3.Zero, Quaternion.Identity, Vector3.Zero, true, false },
        { new Vector3(-255.9996f, 63.25f, 255.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5707964f), new Vector3(0.2f, -9.81f, 4.4f), false, false },
        { new Vector3(1234.5678f, -20f, -0.0002f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.0001f), new Vector3(-7f, 0, -3.333f), true, true },
        { new Vector3(10, 12, 14), Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.1f, -0.9f)), Vector3.Zero, false, true },
        { new Vector3(3, 4, 5), new Quaternion(0, -1, 0, 0), Vector3.One, true, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_comes_back_within_its_quantisation(Vector3 position, Quaternion rotation, Vector3 velocity, bool grounded, bool crouched)
    {
        var w = new WireWriter();
        var sent = AvatarState.Quantised.Of(new AvatarPose(position, rotation, velocity, grounded, crouched));
        // Grounded and crouched are not named among the fields, but they are expected back as
        // well: they travel with every update, even one that carries no field.
        AvatarState.Write(w, sent, AvatarState.Fields.Position | AvatarState.Fields.Yaw | AvatarState.Fields.Velocity);

        var got = AvatarState.Read(w.WrittenSpan, Start, out _);

        Assert.Equal(sent, got);
        Assert.True(Vector3.Distance(position, got.Position) < 0.5e-3f, $"position {got.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product. The cap at 1 keeps rounding from pushing Acos out of its range, where it would
        // give NaN and fail the check. Twice the arc cosine is the angle between the two
        // rotations.
        float angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), got.Rotation)))) * 180f / MathF.PI;
        Assert.True(angle < 0.02f, $"rotation off by {angle} degrees");
        Assert.True(Vector3.Distance(velocity, got.Velocity) < 0.01f, $"velocity {got.Velocity}");
        Assert.Equal((grounded, crouched), (got.Grounded, got.Crouched));
    }

    /// <summary>A walk, a stop, a turn on the spot, a crouch: the owner's poses over some sends.</summary>
    static IEnumerable<AvatarPose> Walk()
    {
        // X grows by 0.45 a pose and stops at 9 from pose 20, when the velocity drops to zero. The
        // yaw then rises by 0.2 a pose from 0.3 to 2.1 at pose 29 and rests at 2.3 from pose 30;
        // the crouch begins at pose 33. The changes thus come one after another, and a lost update
        // can hide any of them.
        for (int i = 0; i < 40; i++)
        {
            float yaw = i < 20 ? 0.3f : 0.3f + (i < 30 ? (i - 20) * 0.2f : 2f);
            var at = new Vector3(Math.Min(i, 20) * 0.45f, 12f, 3f);
            var velocity = i < 20 ? new Vector3(0, 0, 4.5f) : Vector3.Zero;
            yield return new AvatarPose(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), velocity, true, i >= 33);
        }
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.8)]
    public void Over_a_lossy_stream_what_arrives_is_current_and_the_puppet_ends_on_the_owners_pose(int seed, double loss)
    {
        var writer = new AvatarStateWriter();
        var rng = new Random(seed);
        var have = Start;
        bool any = false;
        // The last pose is repeated for three full cycles. With a cycle of ten this makes 40 + 30
        // = 70 sends, of which the first 60 may be lost.
        var poses = Walk().Concat(Enumerable.Repeat(Walk().Last(), 3 * AvatarState.FullEvery)).ToList();
        var sentStates = new List<AvatarState.Quantised>();
        for (int i = 0; i < poses.Count; i++)
        {
            // The writer runs for lost updates too and is not told of the loss, so recovery has to
            // come from its repeats and whole updates.
            var data = writer.Next(poses[i]);
            var now = AvatarState.Quantised.Of(poses[i]);
            sentStates.Add(now);
            // The tail is always let through: the owner stands still and every tenth update is whole.
            if (i < poses.Count - AvatarState.FullEvery && rng.NextDouble() < loss) continue;
            var got = AvatarState.Read(data, have, out var fields);
            // Until a position has arrived the receiver has no usable base, so earlier partial
            // updates are dropped. This matters when the first, whole update is lost.
            if (!any && (fields & AvatarState.Fields.Position) == 0) continue;
            any = true;
            have = got;
            // Without loss the receiver must match the owner after each send. With loss, a field
            // that is missing from the update may lag behind, so the checks below look at the
            // fields that came.
            if (loss == 0) Assert.Equal(now, have);
            // A field that arrives is the owner's value of that very send, never an older one.
            if ((fields & AvatarState.Fields.Position) != 0) Assert.Equal(now.Position, have.Position);
            if ((fields & AvatarState.Fields.Velocity) != 0) Assert.Equal(now.Velocity, have.Velocity);
            if ((fields & AvatarState.Fields.Yaw) != 0) Assert.Equal(now.Yaw, have.Yaw);
            Assert.Equal((now.Grounded, now.Crouched), (have.Grounded, have.Crouched));
        }
        // By now a whole update has passed in the tail that is never dropped, so even a field
        // whose every earlier change was lost has caught up.
        Assert.Equal(sentStates[^1], have);
    }

    [Fact]
    public void Updates_shrink_to_what_changed()
    {
        var writer = new AvatarStateWriter();
        var still = new AvatarPose(new Vector3(100, 20, -80), Quaternion.Identity, Vector3.Zero, true, false);
        // Two full cycles of the same pose, so that the second whole update can be compared with
        // the first and the quiet sends after each can be measured.
        var sizes = Enumerable.Range(0, 2 * AvatarState.FullEvery).Select(_ => writer.Next(still).Length).ToList();
        // Whole at first and every tenth send; a bare flags byte otherwise, once the repeats are over.
        Assert.Equal(sizes[0], sizes[AvatarState.FullEvery]);
        Assert.True(sizes[0] <= 16, $"a whole update of {sizes[0]} bytes");
        Assert.All(sizes.Where((_, i) => i % AvatarState.FullEvery >= AvatarState.Repeats), s => Assert.Equal(1, s));
        // The same writer goes on from the still pose into the moving part of the walk, and the
        // largest update after the first few must stay within 16 bytes.
        var walking = Walk().Take(20).Select(p => writer.Next(p).Length).Skip(AvatarState.Repeats).Max();
        Assert.True(walking <= 16, $"a walking update of {walking} bytes");
    }

    /// <summary>
    /// The rows include no bytes at all, both forms of rotation flagged at once, a position cut
    /// short, and a bare flags byte with one byte too many behind it.
    /// </summary>
    public static TheoryData<byte[]> Damaged => new()
    {
        Array.Empty<byte>(),
        new byte[] { (byte)(AvatarState.Fields.Yaw | AvatarState.Fields.Rotation) },
        new byte[] { 0x80 },
        new byte[] { (byte)AvatarState.Fields.Position, 2, 4 },
        new byte[] { (byte)AvatarState.Fields.Yaw, 1 },
        new byte[] { 0, 0 },
        new byte[] { (byte)AvatarState.Fields.Position, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0x01, 0, 0 },
        new byte[] { (byte)AvatarState.Fields.Rotation, 0, 0x80, 0, 0, 0, 0 },
        new byte[] { (byte)AvatarState.Fields.Rotation, 0xff, 0x7f, 0xff, 0x7f, 0, 0 },
    };

    /// <summary>
    /// Assert.Throws accepts this exact exception type and no other, so an index or overflow error
    /// escaping from Read would fail the test. Leftover bytes must be refused as firmly as missing
    /// ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_update_is_refused_as_a_wire_fault(byte[] data)
        => Assert.Throws<WireFormatException>(() => AvatarState.Read(data, Start, out _));
}
