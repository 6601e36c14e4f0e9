/*
 * Checks Reed-Solomon correction with known losses at two levels. The first tests damage bare
 * codewords and hand them to ErasureDecoding.Correct, which repairs the array in place and returns
 * whether it could. The others blank a square of a real code's modules with Covered, show that the
 * stock decoder fails on the grid, and then expect ErasureDecoding.Read to get the text from the
 * same grid once it is told which modules are lost.
 */
using Quorvi.App.Platform.Qr;
using Quorvi.Codes;
using ZXing.Common;
using ZXing.Common.ReedSolomon;

namespace Quorvi.App.Tests.Qr;

public class ErasureDecodingTests
{
    /// <summary>
    /// A loss at a known place uses up one check codeword, an error at an unknown place two: (10,
    /// 6, 2) needs 6 + 2 × 2 = 10 of 10, and (16, 9, 3) needs 15 of 16.
    /// </summary>
    [Theory]
    // (check codewords, erasures, unknown errors): erasures + 2 × errors up to the check codewords.
    [InlineData(10, 10, 0)]
    [InlineData(10, 6, 2)]
    [InlineData(10, 0, 5)]
    [InlineData(16, 9, 3)]
    [InlineData(7, 7, 0)]
    public void Corrects_erasures_and_errors_up_to_the_check_codewords(int check, int erasures, int errors)
    {
        // The seed comes from the case, 1062 for (10, 6, 2), so a failing round can be repeated.
        var random = new Random(check * 100 + erasures * 10 + errors);
        for (int round = 0; round < 20; round++)
        {
            int n = check == 16 ? 44 : 26;
            var sent = new int[n];
            for (int i = 0; i < n - check; i++) sent[i] = random.Next(256);
            // The encoder fills the last places of the array with the check codewords, which is
            // why only the first n - check were set.
            new ReedSolomonEncoder(GenericGF.QR_CODE_FIELD_256).encode(sent, check);
            var received = (int[])sent.Clone();
            // Shuffling the positions and taking the first ones keeps them distinct, so an erasure
            // and an error never share a codeword.
            var spots = Enumerable.Range(0, n).OrderBy(_ => random.Next()).Take(erasures + errors).ToArray();
            // XOR with 1 to 255, never 0, so each spot really changes.
            foreach (int spot in spots) received[spot] ^= 1 + random.Next(255);
            var lost = spots.Take(erasures).Order().ToList();
            // An erasure may also hold its right value: lost is lost.
            if (erasures > 0) received[lost[0]] = sent[lost[0]];

            Assert.True(ErasureDecoding.Correct(received, check, lost), $"round {round}");
            Assert.Equal(sent, received);
        }
    }

    [Fact]
    public void More_damage_than_the_check_codewords_undo_is_refused()
    {
        var sent = new int[26];
        for (int i = 0; i < 16; i++) sent[i] = i * 13 + 7;
        new ReedSolomonEncoder(GenericGF.QR_CODE_FIELD_256).encode(sent, 10);
        var received = (int[])sent.Clone();
        // Six errors at unknown places would need 12 check codewords, and there are 10.
        for (int i = 0; i < 6; i++) received[3 * i] ^= 0x55;
        bool corrected = ErasureDecoding.Correct(received, 10, []);
        // Damage this heavy can fall within reach of another valid codeword, so a true result is
        // allowed as long as it does not claim to be the message sent.
        Assert.False(corrected && received.SequenceEqual(sent));
        Assert.False(ErasureDecoding.Correct(received, 10, Enumerable.Range(0, 11).ToList()));
    }

    /// <summary>The code's modules as a grid; a square of them set light, as under a fingertip.</summary>
    private static (BitMatrix Grid, bool[] Erased) Covered(string text, int left, int top, int side, int version = 1)
    {
        var code = QrCode.Encode(text, version);
        int n = code.Modules;
        var grid = new BitMatrix(n);
        var erased = new bool[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool covered = x >= left && x < left + side && y >= top && y < top + side;
                if (code[x, y] && !covered) grid[x, y] = true;
                // Flags run row by row and mark covered modules whether they were dark or light:
                // at 21 modules a side, (9, 10) is index 10 × 21 + 9 = 219.
                erased[y * n + x] = covered;
            }
        return (grid, erased);
    }

    /// <summary>The stock decoder, on a copy: it turns and unmasks the grid it is given.</summary>
    private static string? Stock(BitMatrix grid)
    {
        try
        {
            return new ZXing.QrCode.Internal.Decoder().decode((BitMatrix)grid.Clone(), null)?.Text;
        }
        catch (ZXing.ReaderException)
        {
            return null;
        }
    }

    [Theory]
    [InlineData("LJG9V3")]
    [InlineData("JK9D4RZ7PB3H6QW8NC")]
    public void A_grid_covered_beyond_plain_correction_reads_when_the_cover_is_known(string text)
    {
        // A 6 × 6 patch of the data area: too much for plain correction, within it as erasures.
        var (grid, erased) = Covered(text, 9, 10, 6);
        // Without this failure the read below would prove nothing about the known cover.
        Assert.Null(Stock(grid));
        Assert.Equal(text, ErasureDecoding.Read(grid, erased, Stock));
    }

    [Theory]
    // One block; two blocks; version information and four blocks; blocks of two lengths.
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(10)]
    public void Codes_of_several_blocks_read_with_the_smallest_cover_that_defeats_plain_correction(int version)
    {
        const string text = "JK9D4RZ7PB3H6QW8NC";
        int size = 17 + 4 * version;
        for (int side = 4; side < size / 2; side++)
        {
            // Centres the cover, away from the corner finders: version 2 has 25 modules a side, so
            // a side of 4 starts at 12 - 2 = 10.
            int at = size / 2 - side / 2;
            var (grid, erased) = Covered(text, at, at, side, version);
            // Makes sure the code has the version asked for, as another would have other blocks.
            Assert.Equal(size, grid.Width);
            if (Stock(grid) != null) continue;
            Assert.Equal(text, ErasureDecoding.Read(grid, erased, Stock));
            return;
        }
        Assert.Fail("No cover defeated plain correction.");
    }

    [Fact]
    public void A_grid_with_nothing_known_lost_is_left_to_the_stock_decoder()
    {
        var (grid, _) = Covered("LJG9V3", 9, 10, 6);
        // The grid is one the stock decoder cannot read, as shown above for the same text and
        // patch; with no module flagged, nothing more is recovered.
        Assert.Null(ErasureDecoding.Read(grid, new bool[grid.Width * grid.Width], Stock));
    }
}
