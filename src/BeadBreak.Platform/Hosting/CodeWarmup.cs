// Start-up code, on worker threads and before play: its one blocking wait is a headless start's, before the first frame.
#pragma warning disable RS0030
using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Win32.SafeHandles;

namespace BeadBreak.Platform;

/// <summary>Code that only some starts run; a start that cannot run a part leaves it out of <see cref="CodeWarmup"/>.</summary>
[Flags]
public enum OptionalCode
{
    None = 0,

    /// <summary>The online games service: run only when a games-service address is set.</summary>
    OnlineGames = 1,

    /// <summary>Fetching the tuning over the network: run only when the tuning address is an http or https one.</summary>
    TuningDownload = 2,
}

/// <summary>
/// Marks a type as <paramref name="part"/> of the code: the warm-up of a start that leaves that part out compiles none of
/// its methods, nor those of any type nested in it (its closures, its async methods' state machines).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class OnlyForAttribute(OptionalCode part) : Attribute
{
    public OptionalCode Part { get; } = part;
}

/// <summary>
/// Compiles the game's code on worker threads while it starts. Without it, each path of play is compiled on the main
/// thread the first time it runs: about 0.2 s of compiling spread over the first seconds of play, and a stall on the
/// first frame of each path met later (the first game over, the first pickup).
/// </summary>
/// <remarks>
/// The methods are found in the type and method tables of the assemblies' files and compiled through handles made
/// from their tokens, so no reflection object (a method's info, a type's member cache) is made for them and nothing
/// of the warm-up stays in memory once it ends. Only code without open type parameters can be compiled ahead; generic
/// code is compiled for the types it meets when it first runs, as before. Methods with no body of their own
/// (abstract, extern, a delegate's runtime methods) are left out, and so are type initialisers, which run (and
/// compile) when their type is first used, in their own order. An interface's own method bodies (a default method a
/// type uses) are taken with the interface: a call through the interface then finds them compiled. The caller says
/// which <see cref="OptionalCode"/> parts this start cannot run; types marked <see cref="OnlyForAttribute"/> with one
/// of them, and the types nested in those, are left out (not even loaded), and the libraries only they use stay unread.
/// </remarks>
public sealed class CodeWarmup
{
    /// <summary>Where the methods to compile are: each module's tokens, one after another in <see cref="Tokens"/>; <see cref="Ends"/> says where each module's run of them ends.</summary>
    private sealed class WorkList(ModuleHandle[] modules, int[] ends, int[] tokens)
    {
        public readonly ModuleHandle[] Modules = modules;
        public readonly int[] Ends = ends;
        public readonly int[] Tokens = tokens;

        public static readonly WorkList Empty = new([], [], []);

        public ModuleHandle ModuleOf(int index)
        {
            int m = 0;
            while (index >= Ends[m]) m++;
            return Modules[m];
        }
    }

    /// <summary>Which code is taken: every part but <see cref="Parts"/>, or (<see cref="Only"/>) those parts alone.</summary>
    internal readonly record struct Choice(OptionalCode Parts, bool Only)
    {
        public static readonly Choice All = new(OptionalCode.None, Only: false);

        /// <summary>Whether the parts of a type's outer types already settle it (or no part is named), so its own mark need not be read.</summary>
        public bool Settled(OptionalCode outer) => Parts == OptionalCode.None || (outer & Parts) != 0;

        public bool Takes(OptionalCode part) => Only ? (part & Parts) != 0 : (part & Parts) == 0;
    }

    private readonly Action<RuntimeMethodHandle> prepare;
    private WorkList work = WorkList.Empty;
    private int methodCount;
    private int next = -1;
    private int done;
    private int failed;
    private string? firstFailure;

    private CodeWarmup(Assembly[] assemblies, Choice choice, int threads, Action<RuntimeMethodHandle> prepare, CancellationToken token)
    {
        this.prepare = prepare;
        // Reading the metadata of every type of the game is done on a worker too, not by the caller.
        Completion = Task.Run(async () =>
        {
            var found = Collect(assemblies, choice);
            Volatile.Write(ref work, found);
            Volatile.Write(ref methodCount, found.Tokens.Length);
            var workers = new Task[Math.Clamp(threads, 1, Math.Max(1, found.Tokens.Length))];
            for (int i = 0; i < workers.Length; i++)
                workers[i] = Task.Factory.StartNew(() => Work(token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try
            {
                await Task.WhenAll(workers).ConfigureAwait(false);
            }
            finally
            {
                // The list is let go when the work ends, however it ends.
                Volatile.Write(ref work, WorkList.Empty);
            }
        }, token);
    }

    /// <summary>
    /// Starts compiling every method of <paramref name="assemblies"/> on <paramref name="threads"/> worker threads but
    /// those of the parts <paramref name="leftOut"/> (code this start cannot run).
    /// </summary>
    public static CodeWarmup Start(IEnumerable<Assembly> assemblies, int threads, OptionalCode leftOut = OptionalCode.None, CancellationToken token = default) =>
        Start(assemblies, new Choice(leftOut, Only: false), threads, Prepare, token);

    /// <summary>
    /// Starts compiling the methods of the <paramref name="parts"/> alone: for a start that left them out and then found
    /// it runs them after all (an address from the settings file).
    /// </summary>
    public static CodeWarmup StartParts(IEnumerable<Assembly> assemblies, int threads, OptionalCode parts, CancellationToken token = default) =>
        Start(assemblies, new Choice(parts, Only: true), threads, Prepare, token);

    /// <summary>As the public starts, with what compiles one method given.</summary>
    internal static CodeWarmup Start(IEnumerable<Assembly> assemblies, Choice choice, int threads, Action<RuntimeMethodHandle> prepare, CancellationToken token) =>
        new(Distinct(assemblies), choice, threads, prepare, token);

    /// <summary>
    /// Compiles one method. Its entry point is asked for first: a method that implements an interface and was never
    /// reached yet has none, and compiling it then leaves the call through the interface to compile it again.
    /// </summary>
    private static void Prepare(RuntimeMethodHandle method)
    {
        method.GetFunctionPointer();
        RuntimeHelpers.PrepareMethod(method);
    }

    /// <summary>
    /// Threads for a window, which does not wait for the warm-up: its first frames compile what they need as they run,
    /// and a player reaches the paths met later (a game over, a pickup) well after it is done. Each thread compiling at
    /// once keeps compiler memory of its own while the window's memory climbs to its peak. Started in a land, one thread
    /// peaked 1-2 MB lower than two, 2 lower than three and 5-7 lower than eight, and was done within a second; the
    /// land's first frame came about 50 ms later than with two (the main thread compiles more of the load itself) and
    /// the title's about 20 ms; play was as smooth with each.
    /// </summary>
    public static int WindowThreads => 1;

    /// <summary>
    /// Threads for a headless run, which waits for the warm-up before its first scene: all cores but the one the game
    /// runs on. On fifteen cores the wait was about 360 ms with two threads, 160 with four, 73 with eight and 45 with
    /// fourteen; past sixteen there is too little left to share out.
    /// </summary>
    public static int HeadlessThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

    /// <summary>How many methods there are to compile (0 until they are found).</summary>
    public int MethodCount => Volatile.Read(ref methodCount);
    public int Compiled => Volatile.Read(ref done) - Failed;
    public int Failed => Volatile.Read(ref failed);

    /// <summary>The first method that could not be compiled and why, for the log; null while none failed.</summary>
    public string? FirstFailure => Volatile.Read(ref firstFailure);

    public float Progress => IsDone ? 1f : MethodCount == 0 ? 0f : Math.Min(1f, Volatile.Read(ref done) / (float)MethodCount);

    /// <summary>Ends when every method is compiled, or early (canceled) when the token given at the start fires.</summary>
    public Task Completion { get; }

    public bool IsDone => Completion.IsCompleted;

    /// <summary>Waits up to <paramref name="timeout"/>; false if the work is still going (the game then starts anyway).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try
        {
            return Completion.Wait(timeout);
        }
        catch (AggregateException e) when (AllCanceled(e))
        {
            return true;
        }
    }

    private static bool AllCanceled(AggregateException e)
    {
        foreach (var inner in e.Flatten().InnerExceptions)
            if (inner is not OperationCanceledException) return false;
        return true;
    }

    private void Work(CancellationToken token)
    {
        var list = Volatile.Read(ref work);
        for (int i = Interlocked.Increment(ref next); i < list.Tokens.Length; i = Interlocked.Increment(ref next))
        {
            token.ThrowIfCancellationRequested();
            var module = list.ModuleOf(i);
            try
            {
                prepare(module.ResolveMethodHandle(list.Tokens[i]));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A method the runtime cannot compile ahead is compiled when it first runs instead; nothing is lost.
                Interlocked.Increment(ref failed);
                if (Volatile.Read(ref firstFailure) is null)
                    Interlocked.CompareExchange(ref firstFailure, $"{NameOf(module, list.Tokens[i])}: {e.Message}", null);
            }
            Interlocked.Increment(ref done);
        }
    }

    /// <summary>A failed method's name for the log (reflection is fine here: it runs once, for the first failure).</summary>
    private static string NameOf(ModuleHandle module, int token)
    {
        try
        {
            var method = MethodBase.GetMethodFromHandle(module.ResolveMethodHandle(token));
            if (method is not null) return $"{method.DeclaringType}.{method.Name}";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Named by its token below.
        }
        return $"method 0x{token:X8}";
    }

    private static Assembly[] Distinct(IEnumerable<Assembly> assemblies)
    {
        var kept = new List<Assembly>();
        foreach (var a in assemblies)
            if (!kept.Contains(a)) kept.Add(a);
        return kept.ToArray();
    }

    /// <summary>The methods of <paramref name="assemblies"/> worth compiling ahead, as module handles and method tokens.</summary>
    internal static (ModuleHandle Module, int Token)[] Collect(IEnumerable<Assembly> assemblies, Choice choice = default)
    {
        var list = Collect(Distinct(assemblies), choice);
        var found = new (ModuleHandle, int)[list.Tokens.Length];
        for (int i = 0; i < found.Length; i++) found[i] = (list.ModuleOf(i), list.Tokens[i]);
        return found;
    }

    private static WorkList Collect(Assembly[] assemblies, Choice choice)
    {
        var modules = new List<ModuleHandle>(assemblies.Length);
        var ends = new List<int>(assemblies.Length);
        var tokens = new List<int>();
        foreach (var assembly in assemblies)
        {
            int before = tokens.Count;
            if (!AssemblyTables.TryAddMethods(assembly, choice, tokens))
            {
                // An assembly without a file of its own or in a layout not read here is compiled as it runs.
                tokens.RemoveRange(before, tokens.Count - before);
                continue;
            }
            modules.Add(assembly.ManifestModule.ModuleHandle);
            ends.Add(tokens.Count);
        }
        return new WorkList(modules.ToArray(), ends.ToArray(), tokens.ToArray());
    }

    /// <summary>
    /// Reads the rows of an assembly's type and method tables from its file: the few columns the warm-up needs, without
    /// the runtime's reflection and without a metadata library (either would stay in memory for the rest of the game).
    /// </summary>
    private static class AssemblyTables
    {
        private const int TypeRefTable = 0x01, TypeDefTable = 0x02, FieldPtrTable = 0x03, FieldTable = 0x04;
        private const int MethodPtrTable = 0x05, MethodDefTable = 0x06, NestedClassTable = 0x29;
        private const int TypeDefToken = 0x02000000, MethodDefToken = 0x06000000;
        private const int GenericCall = 0x10;

        /// <summary>Adds the tokens of the methods worth compiling ahead; false when the file cannot be read so.</summary>
        public static bool TryAddMethods(Assembly assembly, Choice choice, List<int> tokens)
        {
            string path = assembly.Location;
            if (path.Length == 0) return false;
            try
            {
                using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                return TryAddMethods(file, assembly.ManifestModule.ModuleHandle, choice, tokens);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentOutOfRangeException)
            {
                return false;
            }
        }

        private static bool TryAddMethods(SafeFileHandle file, ModuleHandle module, Choice choice, List<int> tokens)
        {
            long metadata = MetadataOffset(file);
            var root = Read(file, metadata, 1024);
            if (I32(root, 0) != 0x424A5342) return false;
            int at = 16 + I32(root, 12);
            int streams = U16(root, at + 2);
            at += 4;
            long tablesAt = -1, blobAt = -1;
            int blobSize = 0;
            for (int i = 0; i < streams; i++)
            {
                int offset = I32(root, at), size = I32(root, at + 4);
                int name = at + 8, end = name;
                while (root[end] != 0) end++;
                string stream = System.Text.Encoding.ASCII.GetString(root, name, end - name);
                if (stream == "#~") tablesAt = metadata + offset;
                else if (stream == "#Blob") (blobAt, blobSize) = (metadata + offset, size);
                at = name + ((end - name + 4) & ~3);
            }
            if (tablesAt < 0 || blobAt < 0) return false;

            var header = Read(file, tablesAt, 24);
            int heapSizes = header[6];
            ulong present = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(8));
            if ((heapSizes & ~0x07) != 0) return false;
            var counts = Read(file, tablesAt + 24, 4 * System.Numerics.BitOperations.PopCount(present));
            var rows = new int[64];
            for (int t = 0, k = 0; t < 64; t++)
                if ((present >> t & 1) != 0) rows[t] = I32(counts, 4 * k++);
            // Pointer tables stand between the types and their methods only in files being edited; those are not read.
            if (rows[FieldPtrTable] != 0 || rows[MethodPtrTable] != 0) return false;

            int str = (heapSizes & 1) != 0 ? 4 : 2, guid = (heapSizes & 2) != 0 ? 4 : 2, blob = (heapSizes & 4) != 0 ? 4 : 2;
            int Index(int table) => rows[table] < 1 << 16 ? 2 : 4;
            int Coded(int tagBits, params ReadOnlySpan<int> tables)
            {
                int most = 0;
                foreach (int t in tables) most = Math.Max(most, rows[t]);
                return most < 1 << (16 - tagBits) ? 2 : 4;
            }
            int typeDefOrRef = Coded(2, TypeDefTable, TypeRefTable, 0x1B);
            int implementation = Coded(2, 0x26, 0x23, 0x27);
            // The size of a row of each table up to the nested classes, in the order of the file's tables.
            int RowSize(int table) => table switch
            {
                0x00 => 2 + str + 3 * guid,                                        // module
                0x01 => Coded(2, 0x00, 0x1A, 0x23, 0x01) + 2 * str,                // type reference
                0x02 => 4 + 2 * str + typeDefOrRef + Index(FieldTable) + Index(MethodDefTable), // type
                0x03 => Index(FieldTable),                                         // field pointer
                0x04 => 2 + str + blob,                                            // field
                0x05 => Index(MethodDefTable),                                     // method pointer
                0x06 => 8 + str + blob + Index(0x08),                              // method
                0x07 => Index(0x08),                                               // parameter pointer
                0x08 => 4 + str,                                                   // parameter
                0x09 => Index(TypeDefTable) + typeDefOrRef,                        // interface
                0x0A => Coded(3, 0x02, 0x01, 0x1A, 0x06, 0x1B) + str + blob,       // member reference
                0x0B => 2 + Coded(2, 0x04, 0x08, 0x17) + blob,                     // constant
                0x0C => Coded(5, 0x06, 0x04, 0x01, 0x02, 0x08, 0x09, 0x0A, 0x00, 0x0E, 0x17, 0x14, 0x11, 0x1A, 0x1B, 0x20, 0x23, 0x26, 0x27, 0x28, 0x2A, 0x2C, 0x2B)
                    + Coded(3, 0x06, 0x0A) + blob,                                 // custom attribute
                0x0D => Coded(1, 0x04, 0x08) + blob,                               // field marshal
                0x0E => 2 + Coded(2, 0x02, 0x06, 0x20) + blob,                     // security
                0x0F => 6 + Index(TypeDefTable),                                   // class layout
                0x10 => 4 + Index(FieldTable),                                     // field layout
                0x11 => blob,                                                      // stand-alone signature
                0x12 => Index(TypeDefTable) + Index(0x14),                         // event map
                0x13 => Index(0x14),                                               // event pointer
                0x14 => 2 + str + typeDefOrRef,                                    // event
                0x15 => Index(TypeDefTable) + Index(0x17),                         // property map
                0x16 => Index(0x17),                                               // property pointer
                0x17 => 2 + str + blob,                                            // property
                0x18 => 2 + Index(MethodDefTable) + Coded(1, 0x14, 0x17),          // method semantics
                0x19 => Index(TypeDefTable) + 2 * Coded(1, 0x06, 0x0A),            // method implementation
                0x1A => str,                                                       // module reference
                0x1B => blob,                                                      // type made of others (generic, array)
                0x1C => 2 + Coded(1, 0x04, 0x06) + str + Index(0x1A),              // platform import
                0x1D => 4 + Index(FieldTable),                                     // field address
                0x1E => 8,                                                         // edit log
                0x1F => 4,                                                         // edit map
                0x20 => 16 + blob + 2 * str,                                       // assembly
                0x21 => 4,                                                         // assembly processor
                0x22 => 12,                                                        // assembly system
                0x23 => 12 + 2 * blob + 2 * str,                                   // assembly reference
                0x24 => 4 + Index(0x23),                                           // its processor
                0x25 => 12 + Index(0x23),                                          // its system
                0x26 => 4 + str + blob,                                            // file
                0x27 => 8 + 2 * str + implementation,                              // exported type
                0x28 => 8 + str + implementation,                                  // resource
                _ => 2 * Index(TypeDefTable),                                      // nested class: its type, its outer type
            };
            var tableAt = new long[NestedClassTable + 1];
            tableAt[0] = tablesAt + 24 + counts.Length;
            for (int t = 1; t <= NestedClassTable; t++) tableAt[t] = tableAt[t - 1] + (long)rows[t - 1] * RowSize(t - 1);

            int typeDefRow = RowSize(TypeDefTable), methodDefRow = RowSize(MethodDefTable), nestedRow = RowSize(NestedClassTable);
            int methodList = typeDefRow - Index(MethodDefTable);
            var types = Read(file, tableAt[TypeDefTable], rows[TypeDefTable] * typeDefRow);
            var methods = Read(file, tableAt[MethodDefTable], rows[MethodDefTable] * methodDefRow);
            var nesting = Read(file, tableAt[NestedClassTable], rows[NestedClassTable] * nestedRow);
            var blobs = Read(file, blobAt, blobSize);

            var outerOf = new int[rows[TypeDefTable] + 1];
            for (int row = 0; row < nesting.Length; row += nestedRow)
                outerOf[Column(nesting, row, Index(TypeDefTable))] = Column(nesting, row + nestedRow / 2, Index(TypeDefTable));
            var parts = new OptionalCode[outerOf.Length];
            var partKnown = new bool[outerOf.Length];
            // A type is in the parts of its outer types and in its own; its mark is read only when those leave it open.
            OptionalCode PartOf(int type)
            {
                if (partKnown[type]) return parts[type];
                var outer = outerOf[type] != 0 ? PartOf(outerOf[type]) : OptionalCode.None;
                parts[type] = choice.Settled(outer) ? outer : outer | MarkedPart(module, type);
                partKnown[type] = true;
                return parts[type];
            }

            int MethodListOf(int type) => Column(types, (type - 1) * typeDefRow + methodList, Index(MethodDefTable));
            // The first row is the module's own pseudo-type, which holds no game code.
            for (int type = 2; type <= rows[TypeDefTable]; type++)
            {
                int first = MethodListOf(type);
                int last = type < rows[TypeDefTable] ? MethodListOf(type + 1) : rows[MethodDefTable] + 1;
                if (first >= last || !choice.Takes(PartOf(type)) || HasOpenTypeParameters(module, type)) continue;
                for (int method = first; method < last; method++)
                {
                    int row = (method - 1) * methodDefRow;
                    int signature = Column(methods, row + 8 + str, blob);
                    if (Worthwhile(I32(methods, row), U16(methods, row + 4), U16(methods, row + 6)) && !IsGeneric(blobs, signature))
                        tokens.Add(MethodDefToken | method);
                }
            }
            return true;
        }

        /// <summary>
        /// A generic type (a type nested in one included: it repeats its outer type's parameters) has code only for
        /// the types it meets; one that cannot be loaded is left to fail where it is used.
        /// </summary>
        private static bool HasOpenTypeParameters(ModuleHandle module, int type)
        {
            try
            {
                return Type.GetTypeFromHandle(module.ResolveTypeHandle(TypeDefToken | type)) is not { ContainsGenericParameters: false };
            }
            catch (Exception e) when (e is TypeLoadException or BadImageFormatException or FileNotFoundException or FileLoadException)
            {
                return true;
            }
        }

        /// <summary>The part a type is marked with (<see cref="OnlyForAttribute"/>); none for one that cannot be loaded.</summary>
        private static OptionalCode MarkedPart(ModuleHandle module, int type)
        {
            try
            {
                var found = Type.GetTypeFromHandle(module.ResolveTypeHandle(TypeDefToken | type));
                return found is not null && found.IsDefined(typeof(OnlyForAttribute), inherit: false)
                    ? found.GetCustomAttribute<OnlyForAttribute>(inherit: false)!.Part
                    : OptionalCode.None;
            }
            catch (Exception e) when (e is TypeLoadException or BadImageFormatException or FileNotFoundException or FileLoadException)
            {
                return OptionalCode.None;
            }
        }

        /// <summary>
        /// A method with a body of its own (not abstract, extern or a delegate's runtime method) that is not a type
        /// initialiser: those run (and compile) when their type is first used, in their own order.
        /// </summary>
        private static bool Worthwhile(int bodyAddress, int implFlags, int flags) =>
            bodyAddress != 0
            && (flags & (int)(MethodAttributes.Abstract | MethodAttributes.PinvokeImpl)) == 0
            && (implFlags & (int)MethodImplAttributes.CodeTypeMask) != (int)MethodImplAttributes.Runtime
            && (implFlags & (int)MethodImplAttributes.InternalCall) == 0
            && (flags & (int)(MethodAttributes.Static | MethodAttributes.RTSpecialName)) != (int)(MethodAttributes.Static | MethodAttributes.RTSpecialName);

        /// <summary>Whether a method's signature (after its compressed length) starts with the generic calling convention.</summary>
        private static bool IsGeneric(byte[] blobs, int signature)
        {
            int lead = blobs[signature];
            int lengthBytes = (lead & 0x80) == 0 ? 1 : (lead & 0xC0) == 0x80 ? 2 : 4;
            return (blobs[signature + lengthBytes] & GenericCall) != 0;
        }

        /// <summary>Where the metadata starts in the file: the runtime header's address, found through the sections.</summary>
        private static long MetadataOffset(SafeFileHandle file)
        {
            var dos = Read(file, 0, 64);
            if (dos[0] != 'M' || dos[1] != 'Z') throw new BadImageFormatException("not a program file");
            int pe = I32(dos, 0x3C);
            var coff = Read(file, pe, 24);
            if (I32(coff, 0) != 0x00004550) throw new BadImageFormatException("not a program file");
            int sections = U16(coff, 6), optionalSize = U16(coff, 20);
            var optional = Read(file, pe + 24, optionalSize);
            int directories = U16(optional, 0) == 0x20B ? 112 : 96;
            const int RuntimeHeaderDirectory = 14;
            var table = Read(file, pe + 24 + optionalSize, sections * 40);
            long OffsetOf(int address)
            {
                for (int s = 0; s < sections; s++)
                {
                    int start = I32(table, s * 40 + 12), size = Math.Max(I32(table, s * 40 + 8), I32(table, s * 40 + 16));
                    if (address >= start && address < start + size) return I32(table, s * 40 + 20) + (long)(address - start);
                }
                throw new BadImageFormatException("an address outside the file's sections");
            }
            var runtimeHeader = Read(file, OffsetOf(I32(optional, directories + 8 * RuntimeHeaderDirectory)), 16);
            return OffsetOf(I32(runtimeHeader, 8));
        }

        private static byte[] Read(SafeFileHandle file, long offset, int count)
        {
            var bytes = new byte[count];
            for (int got = 0; got < count;)
            {
                int n = RandomAccess.Read(file, bytes.AsSpan(got), offset + got);
                if (n == 0) throw new BadImageFormatException("the file ends early");
                got += n;
            }
            return bytes;
        }

        private static int Column(byte[] rows, int at, int size) => size == 2 ? U16(rows, at) : I32(rows, at);
        private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    }
}
