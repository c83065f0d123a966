/*
 * Tests the path of a translated text from a CSV line, through the table in CSVReader, to
 * LanguageController.GetText and the widgets that use it. The table and the chosen
 * CPlayer.LANGUAGE are static, so the shell's statics are reset before and after each test.
 * Lookups read the language at the time of the call, while the widgets are tested with the
 * language set before they are created.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public sealed class LanguageTests : IDisposable
{
    public LanguageTests() => ShellHost.ResetStatics();

    public void Dispose() => ShellHost.ResetStatics();

    /// <summary>
    /// The rows fix the cell rules: a trailing comma adds no cell, an empty cell in the middle is
    /// kept, doubled quotes inside a quoted cell become one, and a carriage return at the end is
    /// dropped. An empty line has no cells at all.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "id,\"a, b\",plain,\n", ["id", "a, b", "plain"] },
        { "id,\"say \"\"hi\"\"\",x", ["id", "say \"hi\"", "x"] },
        { "id,vi,en,th\r", ["id", "vi", "en", "th"] },
        { "id,,en,", ["id", "", "en"] },
        { ",only", ["", "only"] },
        { "", [] },
        { "\r", [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ALineSplitsIntoItsCells(string line, string[] cells) =>
        Assert.Equal(cells, CSVReader.SplitCsvLine(line.TrimEnd('\n')));

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void EveryLanguageReadsWhateverTheLineEnd(string eol)
    {
        CSVReader.Load("id,vi,en,th" + eol + "start,Bắt đầu,Start,เริ่ม" + eol + "close,Đóng,Close,ปิด" + eol);
        (CPlayer.Language, string)[] expected = [(CPlayer.Language.vi, "Bắt đầu"), (CPlayer.Language.en, "Start"), (CPlayer.Language.th, "เริ่ม")];
        foreach (var (lang, text) in expected)
        {
            CPlayer.LANGUAGE = lang;
            Assert.Equal(text, LanguageController.GetText("start"));
        }
        // Three texts are stored for the key; the key's own cell is not among them.
        Assert.Equal(3, CSVReader.listLanguage["close"].Count);
    }

    /// <summary>
    /// A missing cell and an empty one fall back alike: "short" has no English cell and "blank" has
    /// an empty one, and both give Vietnamese. An absent key gives an empty text.
    /// </summary>
    [Fact]
    public void TheFirstLineOfAKeyWinsAndAMissingCellGivesTheVietnameseText()
    {
        CSVReader.Load("k,một,one,หนึ่ง\nk,hai,two,สอง\nshort,ngắn\nblank,trống,,\n");
        CPlayer.LANGUAGE = CPlayer.Language.en;
        Assert.Equal("one", LanguageController.GetText("k"));
        Assert.Equal("ngắn", LanguageController.GetText("short"));
        Assert.Equal("trống", LanguageController.GetText("blank"));
        Assert.Equal("", LanguageController.GetText("absent"));
        // A second table adds only keys that are new.
        Assert.Equal(1, CSVReader.Load("k,ba,three,สาม\nnew,mới,new,ใหม่\n"));
        Assert.Equal("one", LanguageController.GetText("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n\n")]
    [InlineData("\"unclosed,quote\n,,,\n")]
    [InlineData("\0\0,\u0001")]
    public void ABrokenTableNeverThrows(string text)
    {
        CSVReader.Load(text);
        Assert.Equal("", LanguageController.GetText("id"));
    }

    [Fact]
    public void LocalisedWidgetsTakeTheirTextAndPictureWhenCreated()
    {
        using var s = new ShellHost(language: "id,vi,en,th\r\ntitle,Chào mừng,Welcome,ยินดีต้อนรับ\r\n,rỗng,empty,ว่าง\r\n");
        CPlayer.LANGUAGE = CPlayer.Language.en;
        // The text and widget are set up before the node joins the scene, so the widget can
        // replace the text on creation and the result can be read without stepping a frame.
        Label Make(string name, Behaviour widget, string initial)
        {
            var n = new Node(name);
            var l = n.AddBehaviour<Label>();
            l.Text = initial;
            n.AddBehaviour(widget);
            s.Host.Add(n);
            return l;
        }
        Assert.Equal("Welcome", Make("a", new UIText { id = "title" }, "scene").Text);
        // The two widgets differ on an empty id: UIText leaves the scene's text alone, while
        // UIText2 looks the empty key up and finds "empty". With an unknown id UIText2 blanks the
        // label.
        Assert.Equal("scene", Make("b", new UIText { id = "" }, "scene").Text);
        Assert.Equal("empty", Make("c", new UIText2 { id = "" }, "scene").Text);
        Assert.Equal("", Make("d", new UIText2 { id = "nope" }, "scene").Text);

        var scenePicture = s.Host.Context.Assets.Sprite("avatar/img_avatar_5");
        var english = s.Host.Context.Assets.Sprite("avatar/img_avatar_6");
        var n1 = new Node("img");
        var img = n1.AddBehaviour(new Image { Sprite = scenePicture });
        n1.AddBehaviour(new UIImageView { sprEn = english, isNaviteSize = true });
        s.Host.Add(n1);
        Assert.Same(english, img.Sprite);
        // The node takes the size of the English picture because isNaviteSize is set.
        Assert.Equal(new System.Numerics.Vector2(128, 128), n1.Size);

        CPlayer.LANGUAGE = CPlayer.Language.vi;
        var n2 = new Node("img2");
        var img2 = n2.AddBehaviour(new Image { Sprite = scenePicture });
        n2.AddBehaviour(new UIImageView { sprEn = english });
        s.Host.Add(n2);
        // No Vietnamese sprite was given, so the picture from the scene stays.
        Assert.Same(scenePicture, img2.Sprite);
    }
}
