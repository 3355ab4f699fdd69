/*
 * Checks that GLFW's functions can be reached inside the libraylib.so shipped for Linux x64, both
 * through RaylibGlfw.Find and by reading the library's ELF symbols with ElfSymbols.Read. The
 * symbol tests share one library path and one list of wanted names. Damaged versions of the
 * library are made in memory, so the file on disk stays as it is for the other tests.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class RaylibGlfwTests
{
    /// <summary>
    /// The machine number in an ELF header for x86-64; ElfSymbols.Read gives null when the file
    /// names a different one.
    /// </summary>
    private const ushort X86_64 = 62;
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    private static readonly string[] Wanted = ["glfwSetMouseButtonCallback", "InitWindow"];

    /// <summary>
    /// Elsewhere the tests return at once and pass without having checked anything.
    /// </summary>
    private static bool OnLinuxX64 => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    [Fact]
    public void The_shipped_raylib_gives_the_window_check_and_every_click()
    {
        if (!OnLinuxX64) return;
        Assert.True(RaylibGlfw.Find(out var reason) != null, $"GLFW's functions were not found in raylib: {reason}");
    }

    [Fact]
    public void The_shipped_raylib_gives_the_monitors_work_areas_and_every_key_press()
    {
        if (!OnLinuxX64) return;
        var glfw = RaylibGlfw.Find(out var reason);
        Assert.True(glfw != null, reason);
        foreach (var name in new[] { "glfwGetMonitors", "glfwGetMonitorWorkarea", "glfwSetKeyCallback" })
            Assert.True(glfw!.Has(name), $"{name} was not found in raylib");
    }

    [Fact]
    public void A_local_function_is_found_with_its_place_in_the_file()
    {
        if (!OnLinuxX64) return;
        var found = ElfSymbols.Read(Library, X86_64, Wanted);
        Assert.NotNull(found);
        var callback = found!["glfwSetMouseButtonCallback"];
        Assert.InRange(callback.Size, 1ul, 4096ul);
        // Two names must not resolve to one address, as they would if the lookup ignored the name.
        Assert.NotEqual(found["InitWindow"].Address, callback.Address);
        Assert.Null(ElfSymbols.Read(Library, machine: 183, Wanted));   // built for another machine
    }

    public static TheoryData<string> Damage => new() { "stripped", "cut short", "not ELF" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_library_without_a_readable_symbol_table_gives_nothing(string damage)
    {
        if (!OnLinuxX64) return;
        var bytes = File.ReadAllBytes(Library);
        switch (damage)
        {
            case "stripped": DropSymbolTable(bytes); break;
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            default: bytes = "#!/bin/sh\n"u8.ToArray(); break;
        }
        using var copy = new MemoryStream(bytes);
        Assert.Null(ElfSymbols.Read(copy, X86_64, Wanted));
    }

    /// <summary>Turns the full symbol table's section into an empty one, as strip leaves the file.</summary>
    private static void DropSymbolTable(byte[] elf)
    {
        // Offsets 0x28, 0x3A and 0x3C of a 64-bit ELF header hold the section table's position,
        // entry size and entry count.
        var at = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        var size = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        for (int i = 0; i < count; i++)
        {
            var type = elf.AsSpan(at + i * size + 4, 4);
            // Type 2 is the full symbol table and 0 an unused section. The dynamic symbols have a
            // type of their own and stay.
            if (BinaryPrimitives.ReadUInt32LittleEndian(type) == 2) BinaryPrimitives.WriteUInt32LittleEndian(type, 0);
        }
    }
}
