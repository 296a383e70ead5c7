/*
 * Checks ElfSymbols.FunctionValues against ELF images built in memory and against the raylib
 * library beside the tests. File lays out a minimal image from random name and value pairs, with
 * Section filling in its section headers, and the reader must give the same pairs back. The same
 * builder also supplies images that are then overwritten or cut short, where the only demand is
 * that the reader returns without throwing.
 */
using System.Buffers.Binary;
using System.Text;
using CsCheck;
using Quillmark.Desktop;

namespace Quillmark.Tests.Desktop;

public sealed class ElfSymbolsTests
{
    /// <summary>
    /// Names must be distinct because results are keyed by name. DistinctBy keeps the first of
    /// each, so at least one pair remains.
    /// </summary>
    private static readonly Gen<(string Name, ulong Value)[]> Functions =
        Gen.Select(Gen.String[Gen.Char['a', 'z'], 1, 12], Gen.ULong[1, ulong.MaxValue], (name, value) => (Name: name, Value: value)).Array[1, 6]
            .Select(pairs => pairs.DistinctBy(pair => pair.Name).ToArray());

    [Fact]
    public void Any_bytes_never_break_the_reader_and_a_symbol_table_gives_back_its_functions()
    {
        Functions.Sample(functions =>
        {
            // A requested name that the table lacks must be left out of the result, not given a
            // value.
            var found = ElfSymbols.FunctionValues(File(functions), functions.Select(f => f.Name).Append("absent").ToArray());
            Assert.Equal(functions.OrderBy(f => f.Name), found!.Select(pair => (pair.Key, pair.Value)).OrderBy(f => f.Key));
        });
        // Damaged files, from random bytes to a good file with some bytes changed or cut short.
        var damaged = Gen.OneOf(
            Gen.Byte.Array[0, 300],
            Gen.Select(Functions, Gen.Int[0, 400].Array[1, 8], Gen.Byte, (functions, places, value) =>
            {
                var file = File(functions);
                // The remainder keeps places inside the file: the smallest image is 307 bytes, so
                // place 400 lands on byte 93.
                foreach (var place in places)
                    file[place % file.Length] = value;
                return file;
            }),
            Gen.Select(Functions, Gen.Int[0, 400], (functions, length) => File(functions)[..Math.Min(length, File(functions).Length)]));
        // The result is ignored, so a sample fails only by throwing.
        damaged.Sample(file => ElfSymbols.FunctionValues(file, ["a", "b"]));
    }

    [Fact]
    public void The_shipped_raylib_names_the_window_library_functions_the_button_hook_needs()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.FunctionValues(System.IO.File.ReadAllBytes(library), ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
        Assert.Equal(2, found!.Count);
    }

    /// <summary>A 64-bit ELF file holding only a symbol table of functions and its names.</summary>
    private static byte[] File((string Name, ulong Value)[] functions)
    {
        var names = new MemoryStream();
        names.WriteByte(0);
        // Entries are 24 bytes, and the extra first one stays zero because ELF reserves symbol
        // index 0.
        var symbols = new byte[(functions.Length + 1) * 24];
        for (var i = 0; i < functions.Length; i++)
        {
            var symbol = symbols.AsSpan((i + 1) * 24, 24);
            // The offset is taken before the name is written: "ab" then "c" get 1 and 4, after the
            // leading zero byte.
            BinaryPrimitives.WriteUInt32LittleEndian(symbol, (uint)names.Length);
            symbol[4] = 0x12; // a global function
            BinaryPrimitives.WriteUInt64LittleEndian(symbol[8..], functions[i].Value);
            names.Write(Encoding.UTF8.GetBytes(functions[i].Name + "\0"));
        }
        var symbolsAt = 64;
        var namesAt = symbolsAt + symbols.Length;
        var sectionsAt = namesAt + (int)names.Length;
        // Three 64-byte section headers end the file: an empty one at index 0, then the symbols,
        // then the names.
        var file = new byte[sectionsAt + 3 * 64];
        ((ReadOnlySpan<byte>)[0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1]).CopyTo(file);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(0x28), (ulong)sectionsAt);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(0x3c), 3);
        symbols.CopyTo(file, symbolsAt);
        names.ToArray().CopyTo(file, namesAt);
        // The link is the index of the section holding these symbols' names, so it must follow the
        // header order.
        Section(file.AsSpan(sectionsAt + 64, 64), type: 2, symbolsAt, symbols.Length, link: 2);
        Section(file.AsSpan(sectionsAt + 128, 64), type: 3, namesAt, (int)names.Length, link: 0);
        return file;
    }

    private static void Section(Span<byte> header, uint type, int offset, int size, uint link)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], type);
        BinaryPrimitives.WriteUInt64LittleEndian(header[0x18..], (ulong)offset);
        BinaryPrimitives.WriteUInt64LittleEndian(header[0x20..], (ulong)size);
        BinaryPrimitives.WriteUInt32LittleEndian(header[0x28..], link);
    }
}
