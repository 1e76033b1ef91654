using System.Globalization;
using System.Runtime.InteropServices;
using HostKit.ScriptHost.Binding;
using HostKit.TestSupport;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>
/// Runs alone: while it holds the address space around LuaJIT's library, no other runtime of the process could
/// compile either.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CompilerSpaceCollection
{
    public const string Name = "LuaJIT's code space";
}

/// <summary>
/// LuaJIT keeps its compiled code within 2 GB of its library. When that space is taken (in a .NET process it can be,
/// by the runtime's reservations and glibc's arenas), it used to discard its traces and start again at every hot
/// loop: a script ran a hundred times slower than with no compiler at all. The runtime now turns the compiler off.
/// </summary>
[Collection(CompilerSpaceCollection.Name)]
public sealed class CompilerSpaceTests
{
    [SkippableFact]
    public void A_runtime_that_cannot_place_compiled_code_turns_its_compiler_off_and_says_so()
    {
        Skip.IfNot(LuaRuntime.IsLuaJit && OperatingSystem.IsLinux(), "LuaJIT on Linux only");
        using var engine = new Engine();
        using var log = new LogCapture(engine);
        using var outside = LogCapture.OutsideEngines();
        var held = HoldSpaceAroundLuaJit();
        try
        {
            using var lua = new LuaRuntime(new ScriptLimits());
            lua.Start();
            // Hot loops in separate entries: the flushes happen in the first ones, the host acts at the next entry.
            for (var round = 0; round < 6; round++)
            {
                var r = lua.DoString("local t = {} for i = 1, 20000 do t[i % 7 + 1] = i * 2 end local s = 0 for i = 1, 7 do s = s + t[i] end return s");
                Assert.True(Convert.ToDouble(r[0], CultureInfo.InvariantCulture) > 0);
            }
            Assert.False(lua.JitCompilerOn);
            Assert.True(log.Has("LuaJIT could not get memory for compiled code") || outside.Has("LuaJIT could not get memory for compiled code"));
        }
        finally { Release(held); }
    }

    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr mmap(IntPtr addr, UIntPtr length, int prot, int flags, int fd, IntPtr offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(IntPtr addr, UIntPtr length);

    /// <summary>Reserves every free range within 2 GB of LuaJIT's code, as a crowded process would leave it.</summary>
    private static List<(IntPtr, ulong)> HoldSpaceAroundLuaJit()
    {
        var maps = File.ReadAllLines("/proc/self/maps")
            .Select(l => l.Split(' ')[0].Split('-'))
            .Select(p => (Start: ulong.Parse(p[0], NumberStyles.HexNumber), End: ulong.Parse(p[1], NumberStyles.HexNumber)))
            .OrderBy(r => r.Start).ToList();
        var code = File.ReadAllLines("/proc/self/maps").First(l => l.Contains("libluajit", StringComparison.Ordinal) && l.Contains("r-xp", StringComparison.Ordinal));
        var at = ulong.Parse(code.Split('-')[0], NumberStyles.HexNumber);
        ulong lo = at - (2UL << 30), hi = at + (2UL << 30);
        var held = new List<(IntPtr, ulong)>();
        var cursor = lo;
        foreach (var (start, end) in maps.Append((hi, hi)))
        {
            if (end <= lo) continue;
            var gapEnd = Math.Min(start, hi);
            if (gapEnd > cursor)
            {
                var p = mmap((IntPtr)(long)cursor, (UIntPtr)(gapEnd - cursor), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, IntPtr.Zero);
                if (p != new IntPtr(-1)) held.Add((p, gapEnd - cursor));
            }
            cursor = Math.Max(cursor, end);
            if (cursor >= hi) break;
        }
        return held;
    }

    private static void Release(List<(IntPtr Address, ulong Length)> held)
    {
        foreach (var (address, length) in held) munmap(address, (UIntPtr)length);
    }
}
