using Orvix.CardArt;
using StbImageWriteSharp;

// Draws the table's art from shapes and the game's font: card_<suit><rank>.jpg for the 52 faces (suits S H D C,
// ranks A 2-10 J Q K) and card_back.jpg into the art folder of the release that brings them (patches/1.0.1/art),
// and the chip and the burst's spark into the table's own images (images/table), below the game folder; and the
// start-up screens' logo and spinner into the client's packaged data (src/Client/Packaged/Splash/).
const string usage = "usage: orvix-cardart [--game FOLDER] [--splash FOLDER] [--font FILE] [--quality 1-100]";
var game = Path.Combine(FindRepository(), "game");
string? splash = null;
string? font = null;
var quality = 90;
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--game":
                game = Path.GetFullPath(Value());
                break;
            case "--splash":
                splash = Path.GetFullPath(Value());
                break;
            case "--font":
                font = Path.GetFullPath(Value());
                break;
            case "--quality":
                quality = int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var q) && q is >= 1 and <= 100
                    ? q
                    : throw new ArgumentException("--quality is a whole number from 1 to 100");
                break;
            case "--help":
                Console.WriteLine(usage);
                Console.WriteLine("""

                      Draws the table's art from shapes and the game's font: the 52 card faces and the back into
                      FOLDER/patches/1.0.1/art, the chip and the spark into FOLDER/images/table, and the start-up
                      screens' logo and spinner into the repository's src/Client/Packaged/Splash.

                      --game FOLDER    the game's source folder (default: game/ of the repository)
                      --splash FOLDER  where the logo and the spinner go (default: src/Client/Packaged/Splash of the
                                       repository, whatever --game says)
                      --font FILE      the font of the ranks (default: FOLDER/fonts/NotoSansSC-Subset.otf)
                      --quality N      the JPEG quality of the cards, 1 to 100 (default: 90)
                    """);
                return 0;
            default:
                throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine($"orvix-cardart: {ex.Message}\n{usage}");
        return 2;
    }
}

font ??= Path.Combine(game, "fonts", "NotoSansSC-Subset.otf");
if (!File.Exists(font))
{
    Console.Error.WriteLine($"orvix-cardart: no font at {font}");
    return 1;
}

// The font is read before anything is written, so a file that is no font leaves the game folder as it was.
GlyphWriter glyphs;
try
{
    glyphs = new GlyphWriter(font);
}
catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"orvix-cardart: {font} is not a font it can read: {ex.Message}");
    return 1;
}

using var glyphsInUse = glyphs;
var output = Path.Combine(game, "patches", "1.0.1", "art");
var images = Path.Combine(game, "images", "table");
Directory.CreateDirectory(output);
Directory.CreateDirectory(images);
var painter = new CardPainter(glyphs);
var writer = new ImageWriter();
void Save(Canvas canvas, string name)
{
    using var file = File.Create(Path.Combine(output, name + ".jpg"));
    writer.WriteJpg(canvas.ToRgb(), canvas.Width, canvas.Height, ColorComponents.RedGreenBlue, file, quality);
}

void SavePng(Canvas canvas, string name)
{
    using var file = File.Create(Path.Combine(images, name + ".png"));
    writer.WritePng(canvas.ToRgba(), canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, file);
}

var count = 0;
foreach (var suit in Enum.GetValues<Suit>())
{
    for (var number = 2; number <= 14; number++)
    {
        Save(painter.Face(suit, number), $"card_{CardPainter.SuitLetter(suit)}{CardPainter.RankText(number)}");
        count++;
    }
}

Save(painter.Back(), "card_back");
SavePng(ChipPainter.Chip(), "chip");
SavePng(ChipPainter.Spark(), "spark");

// The splash shows before any bundle is open, so its logo is packaged with the client, not with the game.
splash ??= Path.Combine(FindRepository(), "src", "Client", "Packaged", "Splash");
Directory.CreateDirectory(splash);
foreach (var (name, picture) in new[] { ("logo", SplashPainter.Logo()), ("spinner", SplashPainter.Spinner()) })
{
    using var file = File.Create(Path.Combine(splash, name + ".png"));
    writer.WritePng(picture.ToRgba(), picture.Width, picture.Height, ColorComponents.RedGreenBlueAlpha, file);
}

Console.WriteLine($"orvix-cardart: {count} faces and the back ({CardPainter.Width} x {CardPainter.Height}) written to {output}, the chip and the spark to {images}, the start-up screens' logo and spinner to {splash}");
return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Orvix.slnx")))
        {
            return dir.FullName;
        }
    }

    return Directory.GetCurrentDirectory();
}
