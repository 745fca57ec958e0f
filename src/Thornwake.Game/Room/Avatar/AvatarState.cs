using System.Numerics;
using Thornwake.Network;
using Thornwake.Network.Wire;

namespace Thornwake.Game.Room.Avatar;

/// <summary>One avatar pose as its stream carries it: world position and rotation, velocity in the avatar's own axes, ground and crouch flags.</summary>
public record struct AvatarPose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, bool Grounded, bool Crouched);

/// <summary>
/// The avatar's state in the stream: one byte array. A flags byte says which fields follow
/// (each field, once it is the same as at the last few sends, is left out; every tenth send
/// carries them all), then the fields in this order, all quantised:
/// position (3 zigzag varints, 1/2048 m), yaw (uint16, 1/65536 of a turn) or, for a rotation
/// that is not upright, x y z of the quaternion with w ≥ 0 (3 × int16, 1/32767), velocity in the
/// avatar's axes (3 zigzag varints, 1/100 m/s). (The look pitch follows apart: see <see cref="PlayerManager"/>.)
/// Every update is whole in itself: a lost one only delays the fields it carried until the next.
/// </summary>
public static class AvatarState
{
    [Flags]
    public enum Fields : byte
    {
        None = 0,
        Position = 1,
        Yaw = 2,
        Rotation = 4,
        Velocity = 8,
        Grounded = 16,
        Crouched = 32,
    }

    public const float PositionStep = 1f / 2048f;
    public const float VelocityStep = 0.01f;
    /// <summary>A changed field goes out in this many sends in a row, so one or two lost updates do not lose it.</summary>
    public const int Repeats = 3;
    /// <summary>Every this many sends carries every field.</summary>
    public const int FullEvery = 10;
    // Far beyond any map: a value out of this range is damage, not a position.
    const long MaxPositionUnits = 1L << 31;
    const long MaxVelocityUnits = 100_000;

    /// <summary>The pose as it is after quantising (what a receiver gets).</summary>
    public readonly record struct Quantised(int X, int Y, int Z, bool Upright, ushort Yaw, short Qx, short Qy, short Qz, int Vx, int Vy, int Vz, bool Grounded, bool Crouched)
    {
        public static Quantised Of(in AvatarPose p)
        {
            var q = p.Rotation.LengthSquared() > 1e-8f ? Quaternion.Normalize(p.Rotation) : Quaternion.Identity;
            // Upright: a turn about the vertical only.
            bool upright = MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;
            float yawTurns = 2f * MathF.Atan2(q.Y, q.W) / MathF.Tau;
            if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
            return new Quantised(
                Units(p.Position.X, PositionStep, MaxPositionUnits), Units(p.Position.Y, PositionStep, MaxPositionUnits), Units(p.Position.Z, PositionStep, MaxPositionUnits),
                // Only the form that is sent is kept, so equal rotations compare equal.
                upright, upright ? (ushort)((int)MathF.Round((yawTurns - MathF.Floor(yawTurns)) * 65536f) & 0xffff) : (ushort)0,
                upright ? (short)0 : Component(q.X), upright ? (short)0 : Component(q.Y), upright ? (short)0 : Component(q.Z),
                Units(p.Velocity.X, VelocityStep, MaxVelocityUnits), Units(p.Velocity.Y, VelocityStep, MaxVelocityUnits), Units(p.Velocity.Z, VelocityStep, MaxVelocityUnits),
                p.Grounded, p.Crouched);
        }

        public Vector3 Position => new Vector3(X, Y, Z) * PositionStep;
        public Vector3 Velocity => new Vector3(Vx, Vy, Vz) * VelocityStep;

        public Quaternion Rotation
        {
            get
            {
                if (Upright) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw / 65536f * MathF.Tau);
                float x = Qx / 32767f, y = Qy / 32767f, z = Qz / 32767f;
                float w = MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y - z * z));
                return Quaternion.Normalize(new Quaternion(x, y, z, w));
            }
        }

        internal static int Units(float v, float step, long max)
        {
            if (!float.IsFinite(v)) return 0;
            double u = Math.Round(v / (double)step);
            return (int)Math.Clamp(u, -max + 1, max - 1);
        }

        static short Component(float c) => (short)Math.Clamp((int)MathF.Round(c * 32767f), -32767, 32767);
    }

    /// <summary>Writes the fields of <paramref name="q"/> that <paramref name="fields"/> names.</summary>
    public static void Write(WireWriter w, in Quantised q, Fields fields)
    {
        if (q.Grounded) fields |= Fields.Grounded;
        if (q.Crouched) fields |= Fields.Crouched;
        if ((fields & (Fields.Yaw | Fields.Rotation)) != 0)
            fields = (fields & ~(Fields.Yaw | Fields.Rotation)) | (q.Upright ? Fields.Yaw : Fields.Rotation);
        w.Byte((byte)fields);
        if ((fields & Fields.Position) != 0) { w.VarInt(q.X); w.VarInt(q.Y); w.VarInt(q.Z); }
        if ((fields & Fields.Yaw) != 0) w.UInt16(q.Yaw);
        if ((fields & Fields.Rotation) != 0) { w.UInt16((ushort)q.Qx); w.UInt16((ushort)q.Qy); w.UInt16((ushort)q.Qz); }
        if ((fields & Fields.Velocity) != 0) { w.VarInt(q.Vx); w.VarInt(q.Vy); w.VarInt(q.Vz); }
    }

    /// <summary>
    /// Reads an update over <paramref name="last"/> (fields it leaves out keep their values there);
    /// throws <see cref="WireFormatException"/> on a damaged one, which then changes nothing.
    /// </summary>
    public static Quantised Read(ReadOnlySpan<byte> data, in Quantised last, out Fields fields)
    {
        var r = new WireReader(data);
        fields = (Fields)r.Byte();
        if ((fields & (Fields.Yaw | Fields.Rotation)) == (Fields.Yaw | Fields.Rotation) || (byte)fields >= 64)
            throw WireReader.Fail("avatar state has contradictory flags");
        var q = last with { Grounded = (fields & Fields.Grounded) != 0, Crouched = (fields & Fields.Crouched) != 0 };
        if ((fields & Fields.Position) != 0)
            q = q with { X = Bounded(r.VarInt(), MaxPositionUnits), Y = Bounded(r.VarInt(), MaxPositionUnits), Z = Bounded(r.VarInt(), MaxPositionUnits) };
        if ((fields & Fields.Yaw) != 0) q = q with { Upright = true, Yaw = r.UInt16(), Qx = 0, Qy = 0, Qz = 0 };
        if ((fields & Fields.Rotation) != 0)
        {
            short x = (short)r.UInt16(), y = (short)r.UInt16(), z = (short)r.UInt16();
            if (x == short.MinValue || y == short.MinValue || z == short.MinValue || (long)x * x + (long)y * y + (long)z * z > 32767L * 32767L + 3 * 32767L)
                throw WireReader.Fail("avatar state has no rotation");
            q = q with { Upright = false, Yaw = 0, Qx = x, Qy = y, Qz = z };
        }
        if ((fields & Fields.Velocity) != 0)
            q = q with { Vx = Bounded(r.VarInt(), MaxVelocityUnits), Vy = Bounded(r.VarInt(), MaxVelocityUnits), Vz = Bounded(r.VarInt(), MaxVelocityUnits) };
        if (r.Remaining > 0) throw WireReader.Fail("avatar state runs on past its fields");
        return q;
    }

    internal static int Bounded(long v, long max) => v > -max && v < max ? (int)v : throw WireReader.Fail("avatar state value out of range");
}

/// <summary>
/// The owner's side of an avatar's stream: quantises each pose and picks the fields to send
/// (those changed within the last <see cref="AvatarState.Repeats"/> sends, and all of them every
/// <see cref="AvatarState.FullEvery"/>th send).
/// </summary>
public sealed class AvatarStateWriter
{
    readonly WireWriter _writer = new(48);
    AvatarState.Quantised _last;
    bool _any;
    int _sends;
    int _posAge, _rotAge, _velAge;

    // One array per update length, reused: the stream copies an array's bytes when it is written.
    readonly byte[]?[] _arrays = new byte[64][];

    /// <summary>The next update for <paramref name="pose"/>, valid until the next call.</summary>
    public byte[] Next(in AvatarPose pose)
    {
        var q = AvatarState.Quantised.Of(pose);
        bool full = !_any || _sends % AvatarState.FullEvery == 0;
        Age(ref _posAge, !_any || q.X != _last.X || q.Y != _last.Y || q.Z != _last.Z);
        Age(ref _rotAge, !_any || q.Upright != _last.Upright || q.Yaw != _last.Yaw || q.Qx != _last.Qx || q.Qy != _last.Qy || q.Qz != _last.Qz);
        Age(ref _velAge, !_any || q.Vx != _last.Vx || q.Vy != _last.Vy || q.Vz != _last.Vz);
        var fields = AvatarState.Fields.None;
        if (full || _posAge < AvatarState.Repeats) fields |= AvatarState.Fields.Position;
        if (full || _rotAge < AvatarState.Repeats) fields |= AvatarState.Fields.Yaw;
        if (full || _velAge < AvatarState.Repeats) fields |= AvatarState.Fields.Velocity;
        _writer.Clear();
        AvatarState.Write(_writer, q, fields);
        _last = q;
        _any = true;
        _sends++;
        var written = _writer.WrittenSpan;
        var array = _arrays[written.Length] ??= new byte[written.Length];
        written.CopyTo(array);
        return array;
    }

    static void Age(ref int age, bool changed) => age = changed ? 0 : Math.Min(age + 1, 1000);
}

/// <summary>When a streamed field goes out: in the <see cref="AvatarState.Repeats"/> sends after it changes, and every <see cref="AvatarState.FullEvery"/>th send.</summary>
public struct FieldRepeat
{
    int _age, _sends;
    bool _any;

    /// <summary>Call once a send with whether the field's (quantised) value changed since the last send; true when it is to be sent.</summary>
    public bool Next(bool changed)
    {
        _age = changed || !_any ? 0 : Math.Min(_age + 1, 1000);
        bool send = !_any || _sends % AvatarState.FullEvery == 0 || _age < AvatarState.Repeats;
        _any = true;
        _sends++;
        return send;
    }
}
