/*
 * Turns values of supported types into bytes and back by pairing NetWriter and NetReader calls in
 * delegates. Make picks the pair for a type: built-in types by exact match, then enums, then
 * structs that implement INetSerializable. NetCodec<T> asks Make once per type and keeps the typed
 * delegates, so later calls run no reflection and box nothing. Server call arguments, known only
 * by their Type, go through WriteBoxed and ReadBoxed, which wrap the same typed delegates and
 * cache the wrapper. No type tag is written, so both sides must name the same type in the same
 * order.
 */
using System.Reflection;

namespace Grau.Engine;

/// <summary>
/// A value that writes and reads itself on the wire (for example a fall record: one flag, then
/// three floats only when it is set). Read must accept exactly what Write produces and throw
/// <see cref="WireFormatException"/> (any reader call does) on anything else.
/// </summary>
public interface INetSerializable
{
    void Write(NetWriter writer);
    /// <summary>
    /// Runs on a default value whose constructor and field initializers have not run, so it must
    /// set every field that should not stay zero.
    /// </summary>
    void Read(NetReader reader);
}

/// <summary>How one value type travels: chosen once per type.</summary>
public static class NetCodec<T> where T : struct
{
    /// <summary>
    /// Null, like Read, when Make knows no codec for T; test Supported before invoking either.
    /// </summary>
    public static readonly Action<NetWriter, T>? Write;
    public static readonly Func<NetReader, T>? Read;

    /// <summary>
    /// The casts hold because Make builds its delegates for exactly typeof(T); a pair made for
    /// another type would fail here, on the first use of NetCodec&lt;T&gt;.
    /// </summary>
    static NetCodec()
    {
        var (w, r) = NetCodec.Make(typeof(T));
        Write = (Action<NetWriter, T>?)w;
        Read = (Func<NetReader, T>?)r;
    }

    /// <summary>
    /// Testing Write alone is enough: Make returns both delegates or neither.
    /// </summary>
    public static bool Supported => Write is not null;
}

/// <summary>The codecs of the replicated value types, and boxed access for server call arguments.</summary>
public static class NetCodec
{
    sealed class SerializableCodec<T> where T : struct, INetSerializable
    {
        public static void Write(NetWriter w, T v) => v.Write(w);
        /// <summary>
        /// Read fills the struct in place, so it needs a local variable to change, which is then
        /// returned.
        /// </summary>
        public static T Read(NetReader r) { var v = default(T); v.Read(r); return v; }
    }

    // enums travel as their underlying integer, without boxing
    sealed class EnumCodec<T, TUnder> where T : struct, Enum where TUnder : struct
    {
        /// <summary>
        /// Reinterprets the bits, which is valid only while TUnder is the enum's own underlying
        /// type and so has the same size.
        /// </summary>
        public static void Write(NetWriter w, T v) => NetCodec<TUnder>.Write!(w, System.Runtime.CompilerServices.Unsafe.As<T, TUnder>(ref v));
        /// <summary>
        /// Only the underlying type's range is checked: for a byte enum, 200 comes back as that
        /// enum value even if no member has it.
        /// </summary>
        public static T Read(NetReader r)
        {
            TUnder u = NetCodec<TUnder>.Read!(r);
            return System.Runtime.CompilerServices.Unsafe.As<TUnder, T>(ref u);
        }
    }

    internal static (Delegate? write, Delegate? read) Make(Type t)
    {
        if (t == typeof(bool)) return (new Action<NetWriter, bool>((w, v) => w.WriteBool(v)), new Func<NetReader, bool>(r => r.ReadBool()));
        if (t == typeof(byte)) return (new Action<NetWriter, byte>((w, v) => w.WriteByte(v)), new Func<NetReader, byte>(r => r.ReadByte()));
        // Narrow integers are range-checked before the cast. For sbyte, -3 is zigzagged to 5 and
        // takes one byte, while an incoming 200 throws instead of wrapping to -56.
        if (t == typeof(sbyte)) return (new Action<NetWriter, sbyte>((w, v) => w.WriteVarInt(v)), new Func<NetReader, sbyte>(r => (sbyte)r.ReadVarIntIn(sbyte.MinValue, sbyte.MaxValue)));
        if (t == typeof(short)) return (new Action<NetWriter, short>((w, v) => w.WriteVarInt(v)), new Func<NetReader, short>(r => (short)r.ReadVarIntIn(short.MinValue, short.MaxValue)));
        if (t == typeof(ushort)) return (new Action<NetWriter, ushort>((w, v) => w.WriteVarUInt(v)), new Func<NetReader, ushort>(r => (ushort)r.ReadVarUIntMax(ushort.MaxValue)));
        if (t == typeof(int)) return (new Action<NetWriter, int>((w, v) => w.WriteVarInt(v)), new Func<NetReader, int>(r => (int)r.ReadVarIntIn(int.MinValue, int.MaxValue)));
        if (t == typeof(uint)) return (new Action<NetWriter, uint>((w, v) => w.WriteVarUInt(v)), new Func<NetReader, uint>(r => (uint)r.ReadVarUIntMax(uint.MaxValue)));
        if (t == typeof(long)) return (new Action<NetWriter, long>((w, v) => w.WriteVarInt(v)), new Func<NetReader, long>(r => r.ReadVarInt()));
        if (t == typeof(ulong)) return (new Action<NetWriter, ulong>((w, v) => w.WriteVarUInt(v)), new Func<NetReader, ulong>(r => r.ReadVarUInt()));
        // Floats, and the vectors, quaternions and colours built from them, arrive bit for bit, so
        // NaN and infinity pass through.
        if (t == typeof(float)) return (new Action<NetWriter, float>((w, v) => w.WriteFloat(v)), new Func<NetReader, float>(r => r.ReadFloat()));
        if (t == typeof(double)) return (new Action<NetWriter, double>((w, v) => w.WriteDouble(v)), new Func<NetReader, double>(r => r.ReadDouble()));
        if (t == typeof(Vector2)) return (new Action<NetWriter, Vector2>((w, v) => w.WriteVector2(v)), new Func<NetReader, Vector2>(r => r.ReadVector2()));
        if (t == typeof(Vector3)) return (new Action<NetWriter, Vector3>((w, v) => w.WriteVector3(v)), new Func<NetReader, Vector3>(r => r.ReadVector3()));
        if (t == typeof(Vector4)) return (new Action<NetWriter, Vector4>((w, v) => w.WriteVector4(v)), new Func<NetReader, Vector4>(r => r.ReadVector4()));
        if (t == typeof(Quaternion)) return (new Action<NetWriter, Quaternion>((w, v) => w.WriteQuaternion(v)), new Func<NetReader, Quaternion>(r => r.ReadQuaternion()));
        if (t == typeof(Color)) return (new Action<NetWriter, Color>((w, v) => w.WriteColor(v)), new Func<NetReader, Color>(r => r.ReadColor()));
        // Writer and reader share one byte limit: the writer cuts text to it and the reader
        // refuses a longer count.
        if (t == typeof(FixedString32))
            return (new Action<NetWriter, FixedString32>((w, v) => w.WriteString(v.Value, FixedString32.MaxBytes)),
                    new Func<NetReader, FixedString32>(r => new FixedString32(r.ReadString(FixedString32.MaxBytes))));
        if (t == typeof(FixedString512))
            return (new Action<NetWriter, FixedString512>((w, v) => w.WriteString(v.Value, FixedString512.MaxBytes)),
                    new Func<NetReader, FixedString512>(r => new FixedString512(r.ReadString(FixedString512.MaxBytes))));
        if (t.IsEnum)
        {
            var c = typeof(EnumCodec<,>).MakeGenericType(t, Enum.GetUnderlyingType(t));
            return (Bind(c, "Write", typeof(Action<,>).MakeGenericType(typeof(NetWriter), t)), Bind(c, "Read", typeof(Func<,>).MakeGenericType(typeof(NetReader), t)));
        }
        // The value type test must stay: SerializableCodec has a struct constraint, and
        // MakeGenericType would throw for a class.
        if (typeof(INetSerializable).IsAssignableFrom(t) && t.IsValueType)
        {
            var c = typeof(SerializableCodec<>).MakeGenericType(t);
            return (Bind(c, "Write", typeof(Action<,>).MakeGenericType(typeof(NetWriter), t)), Bind(c, "Read", typeof(Func<,>).MakeGenericType(typeof(NetReader), t)));
        }
        return (null, null);
    }

    /// <summary>
    /// Finds the method by its text name, so renaming a codec's Write or Read still compiles but
    /// fails here at run time.
    /// </summary>
    static Delegate Bind(Type holder, string name, Type delegateType) =>
        holder.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.CreateDelegate(delegateType);

    // ---- boxed access (server call arguments: rare, so the boxing does not matter) ----

    sealed class Boxed(Action<NetWriter, object> write, Func<NetReader, object> read)
    {
        public readonly Action<NetWriter, object> Write = write;
        public readonly Func<NetReader, object> Read = read;
    }

    /// <summary>
    /// Holds null for types that cannot travel, so a refused type is not examined again.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Boxed?> boxed = new();

    sealed class BoxedOf<T> where T : struct
    {
        /// <summary>
        /// Unboxing needs the exact type: a boxed int passed for a long argument throws
        /// InvalidCastException.
        /// </summary>
        public static void Write(NetWriter w, object v) => NetCodec<T>.Write!(w, (T)v);
        public static object Read(NetReader r) => NetCodec<T>.Read!(r);
    }

    static Boxed? BoxedFor(Type t) => boxed.GetOrAdd(t, static t =>
    {
        // String is the one reference type carried, and only here; NetCodec<T> takes structs
        // alone.
        if (t == typeof(string))
            return new Boxed((w, v) => w.WriteString((string)v), r => r.ReadString());
        if (!t.IsValueType || Make(t).write is null) return null;
        var c = typeof(BoxedOf<>).MakeGenericType(t);
        return new Boxed((Action<NetWriter, object>)Bind(c, "Write", typeof(Action<NetWriter, object>)),
                         (Func<NetReader, object>)Bind(c, "Read", typeof(Func<NetReader, object>)));
    });

    public static bool CanCarry(Type t) => BoxedFor(t) is not null;

    public static void WriteBoxed(NetWriter w, Type t, object? value)
    {
        var c = BoxedFor(t) ?? throw new ArgumentException($"{t.Name} cannot travel on the wire");
        // Null has no form on the wire: a null string arrives as empty text, and a null value type
        // is sent as a newly created instance.
        c.Write(w, value ?? (t == typeof(string) ? "" : Activator.CreateInstance(t)!));
    }

    public static object ReadBoxed(NetReader r, Type t)
    {
        // Throws the wire exception, unlike WriteBoxed, so a receiver handles an unsupported type
        // as it does any undecodable message.
        var c = BoxedFor(t) ?? throw new WireFormatException($"{t.Name} cannot travel on the wire");
        return c.Read(r);
    }
}
