/*
 * Checks that remote calls and their handlers agree, once statically and once over a live link.
 * The static test decodes the IL of each method in the game's assembly, finds the RPC and RpcTo
 * calls, reads back the name and argument types from the instructions before them, and matches
 * these against the methods marked RemoteCall. The live test joins two clients in a room and
 * checks that calls nobody takes are logged once and not delivered. The IL reader knows only the
 * instruction patterns described at its methods, so a call written in another shape can be
 * reported as a fault or have unknown types.
 */
using System.Reflection;
using System.Reflection.Emit;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// The game's remote calls against their handlers: every call site of <see cref="NetworkView.RPC"/>
/// and <see cref="NetworkView.RpcTo"/> in the game's code (read from its compiled code: the name, the
/// number of arguments and each argument's type where the code shows it) has a remote-call handler
/// of that name taking those arguments; and the client library reports, at send time, a call that
/// no component of the object handles.
/// </summary>
public sealed class RemoteCallTests
{
    /// <summary>
    /// Name is empty when no constant name was found. Types has Count entries, null where the type
    /// is unknown.
    /// </summary>
    sealed record CallSite(string Caller, string Name, int Count, Type?[] Types);

    [Fact]
    public void Every_call_the_game_sends_has_a_handler_with_matching_arguments()
    {
        var game = typeof(GameController).Assembly;
        var sites = CallSitesIn(game).ToList();
        // A lookup allows several handlers of one name and gives an empty sequence for an unknown
        // name, so the search below fails without throwing. DeclaredOnly lists an inherited
        // handler once, under the type that declares it.
        var handlers = game.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t))
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<RemoteCallAttribute>() is not null)
            .ToLookup(m => m.Name, StringComparer.Ordinal);

        // The scan sees the calls the room is known to send (a scanner that found nothing would prove nothing).
        Assert.Superset(new HashSet<string> { "InfoRequestRPC", "InfoAcceptRPC", "EquipArmorRPC", "KickRPC", "DisplayMessageRPC", "ThrowRPC", "SettledRPC", "DestroyRPC", "TakeGrantedRPC" },
            sites.Select(s => s.Name).ToHashSet());

        // Faults are gathered rather than asserted one by one, so a single run names them all.
        var faults = new List<string>();
        foreach (var site in sites)
        {
            if (site.Name.Length == 0)
            {
                faults.Add($"{site.Caller}: the call's name is not a constant");
                continue;
            }
            if (!handlers[site.Name].Any(h => Takes(h, site)))
                faults.Add($"{site.Caller} sends \"{site.Name}\"({string.Join(", ", site.Types.Select(t => t?.Name ?? "?"))}), which no [RemoteCall] handler of the game takes");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // Every handler name ends in "RPC", as the calls are named.
        Assert.All(handlers.Select(g => g.Key), name => Assert.EndsWith("RPC", name));
    }

    [Fact]
    public async Task Sending_a_call_that_no_component_takes_logs_an_error_once()
    {
        using var h = new TestHarness();
        var services = await h.StartServicesAsync(Link.Memory);
        // ToArray below matters: Select is lazy, and each later pass over the sequence would
        // otherwise add and connect new clients.
        var clients = new[] { "host", "guest" }.Select(name =>
        {
            var ctx = h.AddClient(name);
            ctx.Run(() =>
            {
                var net = NetClient.Current;
                // The token is made with the secret of the very backend the clients log in to, and
                // lasts one hour.
                string token = NetworkToken.Create(services.Host.Backend.TokenSecret.Span, name, DateTimeOffset.UtcNow.AddHours(1));
                net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", name).AddParameter("token", token);
                net.ConnectUsingSettings(MultiplayerConnector.GameVersion);
            });
            return ctx;
        }).ToArray();
        h.StepUntil(() => clients.All(c => NetClient.For(c).State == ClientState.ConnectedToMaster), what: "connected");
        clients[0].Run(() => Assert.True(NetClient.Current.CreateRoom("calls")));
        // The guest can join only a room that exists, so the host's entry is awaited first.
        h.StepUntil(() => NetClient.For(clients[0]).InRoom, what: "the room");
        clients[1].Run(() => Assert.True(NetClient.Current.JoinRoom("calls")));
        h.StepUntil(() => NetClient.For(clients[1]).InRoom, what: "joined");

        var heard = new List<string>();
        foreach (var ctx in clients)
            ctx.Spawn("Board", go =>
            {
                // Both clients give their own Board the same view id, which is how a call sent on
                // the host's object finds the guest's.
                go.AddComponent<NetworkView>(v => v.ViewId = 40);
                // Only the guest's board gets the list, so it holds just what arrived there.
                go.AddComponent<Board>(b => b.Heard = ctx == clients[1] ? heard : null);
            });
        h.Step(2);

        var host = h.LogsOf(clients[0]);
        // EraseRPC has no handler at all, while NoteRPC has one that takes a string and is sent an
        // int. Both must give the same form of message.
        const string unknown = "Remote call \"EraseRPC\" on 'Board': no component of the object takes (Int32)";
        const string wrongArguments = "Remote call \"NoteRPC\" on 'Board': no component of the object takes (Int32)";
        host.Expect(unknown).Expect(wrongArguments);
        clients[0].Run(() =>
        {
            var view = NetClient.Current.GetView(40)!;
            view.RPC("NoteRPC", RpcTarget.Others, "kept");
            // Each bad call is sent twice, so that the counts of 1 below prove that the repeat is
            // not logged.
            for (int i = 0; i < 2; i++)
            {
                view.RPC("EraseRPC", RpcTarget.Others, 1);
                view.RPC("NoteRPC", RpcTarget.Others, 2);
            }
        });
        h.StepUntil(() => heard.Count == 1, what: "the handled call");
        // The extra steps give a wrongly delivered call time to arrive before the list is
        // compared.
        h.Step(5);
        Assert.Equal(["kept"], heard);
        Assert.Equal(1, host.Errors.Count(e => e.Message == unknown));
        Assert.Equal(1, host.Errors.Count(e => e.Message == wrongArguments));
    }

    sealed class Board : Component
    {
        public List<string>? Heard;

        [RemoteCall]
        void NoteRPC(string text) => Heard?.Add(text);
    }

    // ---- reading the compiled call sites ----

    static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>
    /// Operand holds a token, a constant, a variable index or a branch offset; Wide holds
    /// eight-byte operands. A switch leaves both at zero.
    /// </summary>
    sealed record Instruction(OpCode Op, int Operand, long Wide);

    static IEnumerable<CallSite> CallSitesIn(Assembly assembly)
    {
        // GetMethod by name alone throws if there are several public overloads, so RPC and RpcTo
        // must each have just one.
        var rpc = typeof(NetworkView).GetMethod(nameof(NetworkView.RPC))!;
        var rpcTo = typeof(NetworkView).GetMethod(nameof(NetworkView.RpcTo))!;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // GetTypes also returns nested types, including those that hold the bodies of lambdas, so
        // calls made there are scanned too.
        foreach (var type in assembly.GetTypes())
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                var body = method.GetMethodBody();
                // Abstract and extern methods have no IL to read.
                if (body?.GetILAsByteArray() is not { } il) continue;
                var code = Decode(il);
                for (int i = 0; i < code.Count; i++)
                {
                    if (code[i].Op != OpCodes.Call && code[i].Op != OpCodes.Callvirt) continue;
                    if (Resolve(method, code[i].Operand) is not MethodInfo called || (called != rpc && called != rpcTo)) continue;
                    yield return Read(method, body, code, i);
                }
            }
    }

    static MethodBase? Resolve(MethodBase within, int token)
    {
        // A token has meaning only in its own module, and one that involves type parameters also
        // needs the generic arguments of the type and method around it. A token that cannot be
        // resolved gives null, and the callers pass over it.
        try { return within.Module.ResolveMethod(token, within.DeclaringType?.GetGenericArguments(), within.IsGenericMethod ? within.GetGenericArguments() : null); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>The call's name, number of arguments and argument types (null where the code does not show one).</summary>
    static CallSite Read(MethodBase method, MethodBody body, List<Instruction> code, int call)
    {
        string caller = (method.DeclaringType?.FullName ?? "?") + "." + method.Name;
        // The arguments' array is made after the name: find where it starts.
        int start = -1, count = 0;
        // Walks back from the call to the nearest array creation: a newarr after a constant
        // length, or Array.Empty for a call without arguments, which leaves count at 0. If neither
        // is found, start stays -1, the name search does not run and the empty name is reported as
        // a fault.
        for (int i = call - 1; i >= 0 && start < 0; i--)
        {
            if (code[i].Op == OpCodes.Newarr && i > 0 && IntConstant(code[i - 1]) is { } n) { start = i; count = n; }
            else if ((code[i].Op == OpCodes.Call) && Resolve(method, code[i].Operand) is MethodInfo { Name: "Empty", DeclaringType.Name: "Array" }) start = i;
        }
        string name = "";
        // Takes the nearest string constant among the eight instructions before the array; the
        // call's target is loaded between the two.
        for (int i = start - 1; i >= 0 && i >= start - 8; i--)
            if (code[i].Op == OpCodes.Ldstr)
            {
                name = method.Module.ResolveString(code[i].Operand);
                break;
            }
        var types = new Type?[count];
        for (int i = start + 1; i < call; i++)
        {
            // dup; ldc index; value...; stelem.ref — the value's type is read from its last instruction.
            if (code[i].Op != OpCodes.Stelem_Ref) continue;
            // Looks back from the store for the nearest dup followed by a constant, which is the
            // element's index. For dup, ldc.i4.1, ldloc.0, box Int32, stelem.ref this gives index
            // 1, and the box gives Int32. Without Reverse, later stores would find the first
            // element's dup.
            int index = Enumerable.Range(start + 1, i - start - 1).Reverse()
                .Where(k => code[k].Op == OpCodes.Dup && k + 1 < i && IntConstant(code[k + 1]) is not null)
                .Select(k => IntConstant(code[k + 1])!.Value).FirstOrDefault(-1);
            // An element that could not be read stays null, which Takes accepts for any parameter.
            if (index >= 0 && index < count) types[index] = TypeOf(method, body, code[i - 1]);
        }
        return new CallSite(caller, name, count, types);
    }

    /// <summary>
    /// Gives the declared type of the value that the instruction leaves on the stack, not its type
    /// at run time. Other instructions, such as loading a parameter, give null.
    /// </summary>
    static Type? TypeOf(MethodBase method, MethodBody body, Instruction value)
    {
        var op = value.Op;
        if (op == OpCodes.Box) return method.Module.ResolveType(value.Operand);
        if (op == OpCodes.Ldstr) return typeof(string);
        if (op == OpCodes.Call || op == OpCodes.Callvirt) return (Resolve(method, value.Operand) as MethodInfo)?.ReturnType;
        if (op == OpCodes.Ldfld || op == OpCodes.Ldsfld) return method.Module.ResolveField(value.Operand)?.FieldType;
        // The short forms carry the variable's index in the opcode itself, the others in the
        // operand.
        int? local = op == OpCodes.Ldloc_0 ? 0 : op == OpCodes.Ldloc_1 ? 1 : op == OpCodes.Ldloc_2 ? 2 : op == OpCodes.Ldloc_3 ? 3
            : op == OpCodes.Ldloc_S || op == OpCodes.Ldloc ? value.Operand : null;
        if (local is { } l) return body.LocalVariables[l].LocalType;
        return null;
    }

    static int? IntConstant(Instruction i)
    {
        var op = i.Op;
        if (op == OpCodes.Ldc_I4_S || op == OpCodes.Ldc_I4) return i.Operand;
        if (op == OpCodes.Ldc_I4_M1) return -1;
        // The opcodes ldc.i4.0 to ldc.i4.8 have consecutive values, so the distance from the first
        // is the constant: ldc.i4.3 gives 3.
        if (op.Value >= OpCodes.Ldc_I4_0.Value && op.Value <= OpCodes.Ldc_I4_8.Value) return op.Value - OpCodes.Ldc_I4_0.Value;
        return null;
    }

    /// <summary>
    /// Operands differ in length and must be stepped over exactly, or the following bytes would be
    /// read as opcodes.
    /// </summary>
    static List<Instruction> Decode(byte[] il)
    {
        var list = new List<Instruction>();
        for (int p = 0; p < il.Length;)
        {
            short value = il[p++];
            // 0xFE announces a two-byte opcode. FE 0C (ldloc) becomes 0xFE0C, which is -500 as a
            // short, the signed form in which OpCode.Value keys the table.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[p++]));
            var op = s_opCodes[value];
            int operand = 0;
            long wide = 0;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineVar: operand = il[p]; p += 1; break;
                // This constant is signed, so the byte 0xFF means -1.
                case OperandType.ShortInlineI: operand = (sbyte)il[p]; p += 1; break;
                case OperandType.InlineVar: operand = BitConverter.ToUInt16(il, p); p += 2; break;
                case OperandType.InlineI8: case OperandType.InlineR: wide = BitConverter.ToInt64(il, p); p += 8; break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, p);
                    // A switch stores its count and then that many four-byte targets: with three
                    // targets, 16 bytes are skipped.
                    p += 4 + 4 * n;
                    break;
                // The remaining operand kinds are four bytes long: tokens, int constants, long
                // branches and single floats.
                default: operand = BitConverter.ToInt32(il, p); p += 4; break;
            }
            list.Add(new Instruction(op, operand, wide));
        }
        return list;
    }

    /// <summary>A handler takes the call: same count of arguments (its last <see cref="RpcInfo"/> aside), each shown type assignable.</summary>
    static bool Takes(MethodInfo handler, CallSite site)
    {
        var ps = handler.GetParameters().Select(p => p.ParameterType).ToList();
        // The sender does not pass RpcInfo, so a handler (string, RpcInfo) matches a call with one
        // argument.
        if (ps.Count > 0 && ps[^1] == typeof(RpcInfo)) ps.RemoveAt(ps.Count - 1);
        if (ps.Count != site.Count) return false;
        // An unknown type or plain object says nothing about the real value and passes. Otherwise
        // the match is strict: an int does not fit a long parameter, because IsAssignableFrom
        // knows no numeric widening.
        for (int i = 0; i < ps.Count; i++)
            if (site.Types[i] is { } shown && shown != typeof(object) && !ps[i].IsAssignableFrom(shown)) return false;
        return true;
    }
}
