/*
 * Tests fonts, text measuring, label layout, rich text, text field input and the JSON dump of a
 * tree. Most sizes are compared with the measured size of one syllable or one line, with small
 * tolerances for rounding. The tests need real system fonts with Korean coverage, since they look
 * up families by name and measure their glyphs.
 */
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class TextTests : UiTest
{
    static readonly Font Korean = Font.CreateFromSystemFonts(new[] { "Malgun Gothic", "Apple SD Gothic Neo", "Noto Sans CJK KR", "Arial" }, 20);

    [Fact]
    public void System_fonts_are_found_by_family_with_korean_coverage()
    {
        // The lookup accepts several families, but this check passes only where this one is
        // installed and found.
        Assert.Contains("Noto Sans CJK KR", Korean.FaceNames);
        Assert.True(Korean.HasCharacters("바로 시작하기"));
        var nanum = Font.CreateFromSystemFonts(new[] { "NanumGothic" });
        Assert.True(nanum.HasCharacters("한글"));
        var asset = FontAsset.Create(nanum)!;
        Assert.True(asset.HasCharacters("연결 확인 중"));
        // A Thai letter, used as a character the font does not cover.
        Assert.False(asset.HasCharacter('\u0E01'));
        // An empty text has no character that could be missing, so the answer is true.
        Assert.True(asset.HasCharacters(""));
        // A missing file gives null, not an exception.
        Assert.Null(Font.FromFile("no/such/font.ttf"));
    }

    [Fact]
    public void Korean_text_measures_wider_with_more_syllables_and_wraps_at_spaces()
    {
        var label = new Label("상대 선을 끊으면 코인을 받습니다");
        label.Style.Font = Korean;
        label.Style.FontSize = 20;
        Root.Add(label);
        var one = label.MeasureTextSize("가");
        var two = label.MeasureTextSize("가나");
        // A Korean syllable is about as wide as the font size, here 20, so the range leaves room
        // for differences between fonts.
        Assert.InRange(one.X, 15, 25);
        Assert.Equal(2 * one.X, two.X, 1);
        float lineHeight = one.Y;
        Assert.InRange(lineHeight, 20, 36);
        var full = label.MeasureTextSize(label.Text);
        var wrapped = label.MeasureTextSize(label.Text, 120);
        Assert.Equal(lineHeight, full.Y, 2);
        Assert.True(wrapped.X <= 120);
        Assert.True(wrapped.Y >= 2 * lineHeight - 0.01f);
        // A single word wider than the line breaks inside the word.
        var word = label.MeasureTextSize("가나다라마바사아자차", 50);
        Assert.True(word.X <= 50 && word.Y >= 3 * lineHeight - 0.01f);
        // Bold is at least as wide.
        label.Style.FontStyle = FontStyle.Bold;
        Assert.True(label.MeasureTextSize("가나").X >= two.X - 0.01f);
    }

    [Fact]
    public void A_label_is_laid_out_at_its_measured_size_and_wraps_in_a_narrow_box()
    {
        // Aligning to the start keeps the row from stretching the label, so its layout height can
        // be compared with the measured one.
        var row = Box(Root, s => { s.FlexDirection = FlexDirection.Row; s.AlignItems = Align.FlexStart; });
        var label = new Label("안녕하세요");
        label.Style.Font = Korean;
        label.Style.FontSize = 20;
        row.Add(label);
        var narrow = Box(Root, s => s.Width = 60);
        var wrapping = new Label("안녕 하세요 반가워요");
        wrapping.Style.Font = Korean;
        wrapping.Style.FontSize = 20;
        narrow.Add(wrapping);
        var nowrap = new Label("안녕 하세요 반가워요");
        nowrap.Style.Font = Korean;
        nowrap.Style.FontSize = 20;
        nowrap.Style.WhiteSpace = WhiteSpace.NoWrap;
        Root.Add(nowrap);
        Layout();
        var size = label.MeasureTextSize(label.Text);
        Assert.Equal(size.X, label.Layout.Width, 0);
        Assert.Equal(size.Y, label.Layout.Height, 1);
        // More than two and a half line heights means at least three lines in the 60 wide box.
        Assert.True(wrapping.Layout.Height > 2.5f * size.Y);
        Assert.Equal(size.Y, nowrap.Layout.Height, 1);
    }

    [Fact]
    public void Markup_is_plain_text_unless_rich_text_is_on_and_then_only_colour_tags_count()
    {
        var label = new Label();
        label.Style.Font = Korean;
        Root.Add(label);
        // With rich text off, the tags are measured as ordinary characters and more than double
        // the width. With it on, the colour tags vanish from the measurement, while `<b>` is still
        // counted as text.
        const string name = "<color=#FF0000>빨강</color>";
        float plain = label.MeasureTextSize(name).X;
        float bare = label.MeasureTextSize("빨강").X;
        Assert.True(plain > bare * 2);
        label.EnableRichText = true;
        Assert.Equal(bare, label.MeasureTextSize(name).X, 2);
        Assert.True(label.MeasureTextSize("<b>굵게</b>").X > label.MeasureTextSize("굵게").X);
    }

    [Fact]
    public void A_text_field_takes_typed_korean_within_its_limit_and_masks_passwords()
    {
        var field = new TextField { MaxLength = 5 };
        Root.Add(field);
        Layout();
        var changes = new List<string>();
        field.ValueChanged += e => changes.Add(e.NewValue);
        field.Focus();
        Assert.Same(field.Input, Panel.FocusedElement);
        // The line break is dropped, leaving three syllables. Of the next four only two fit the
        // limit of five.
        Panel.TypeText("오스트\n");
        Panel.TypeText("란드게임");
        Assert.Equal("오스트란드", field.Value);
        Panel.KeyPressed(Key.Backspace);
        Assert.Equal("오스트란", field.Value);
        // Backspace has left four characters, so there is room for one more at the start.
        Panel.KeyPressed(Key.Home);
        Panel.TypeText("X");
        Assert.Equal("X오스트란", field.Value);
        field.SetValueWithoutNotify("조용히");
        // One entry for each edit that raised an event; the value set without notification is
        // missing from the list.
        Assert.Equal(new[] { "오스트", "오스트란드", "오스트란", "X오스트란" }, changes);
        field.IsPasswordField = true;
        Assert.Equal("***", field.Input.DisplayText);
        // The limit also applies to values set in code, so nine digits become five.
        field.Value = "123456789";
        Assert.Equal("12345", field.Value);
        field.Blur();
        Panel.TypeText("zz");
        Assert.Equal("12345", field.Value);
    }

    [Fact]
    public void A_tree_dumps_as_json_with_names_classes_boxes_and_texts()
    {
        var card = Box(Root, s => { s.Width = 100; s.Height = 40; }, "card");
        card.AddClass("result-tile");
        card.Add(new Label("점수") { Name = "score" });
        Layout();
        var json = UiTreeDump.ToJson(Root, indented: false);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var c = doc.RootElement.GetProperty("children")[0];
        Assert.Equal("card", c.GetProperty("name").GetString());
        Assert.Equal("result-tile", c.GetProperty("classes")[0].GetString());
        // The third number of the box is its width.
        Assert.Equal(100, c.GetProperty("box")[2].GetSingle());
        Assert.Equal("점수", c.GetProperty("children")[0].GetProperty("text").GetString());
        Assert.Equal("Label", c.GetProperty("children")[0].GetProperty("type").GetString());
    }
}
