/*
 * Checks the localization table, the choice of language and the labels that show it, using the
 * table that LocalizationData.Entity loads. The current language is a name kept in Prefs under
 * SaveKey: ChangeLanguage writes it and brings the labels up to date, and a first start takes it
 * from the device. Several tests add rows or fonts to the shared table or swap static hooks, so
 * each starts and ends with SharedState.Reset, and the class stays in the GameState collection.
 */
using System.Globalization;
using Curbside.Game.Localization;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Localization;

[Collection("GameState")]
public sealed class LocalizationTests : IDisposable
{
    public LocalizationTests() => SharedState.Reset();

    public void Dispose()
    {
        // Device replaces a static delegate, which would otherwise pass its culture on to the next
        // test.
        DeviceLanguage.Culture = () => CultureInfo.InvariantCulture;
        SharedState.Reset();
    }

    /// <summary>
    /// Entity is read anew at each use, so a test sees the newly loaded table after Forget. If
    /// loading failed, the exception carries the reason instead of a bare null reference.
    /// </summary>
    private static LocalizationData Table => LocalizationData.Entity ?? throw new InvalidOperationException(LocalizationData.Problem);

    private static void Device(string culture) => DeviceLanguage.Culture = () => new CultureInfo(culture);

    [Fact]
    public void The_content_table_holds_every_key_in_order_with_the_cyrillic_es_intact()
    {
        var rows = Table.ExcelDataList;
        var keys = Enum.GetNames<LocalizedTextKey>();
        Assert.Equal(208, keys.Length);
        // The order matters as much as the names, because a key's enum number is used as its row
        // index, as the next check does.
        Assert.Equal(keys, rows.Take(208).Select(r => r.Key));
        // The sixth letter is the Cyrillic Es, which looks just like a Latin C. Retyping the key
        // in Latin letters would make a different key, and lookups by the old one would miss.
        Assert.Equal('\u0421', rows[(int)LocalizedTextKey.DIFFIСULTY].Key[5]);
        // A row is the key followed by twelve languages, so a language's number is also its
        // column, with English at 1 and Turkish at 12.
        Assert.All(rows, r => Assert.Equal(13, r.DataList.Count));
        Assert.All(rows, r => Assert.NotEqual("", r.DataList[(int)AvailableLanguage.English]));
        Assert.Null(LocalizationData.StartUpProblem());
    }

    [Theory]
    [InlineData(AvailableLanguage.Chinese, @"\p{IsCJKUnifiedIdeographs}")]
    [InlineData(AvailableLanguage.Japanese, @"[\p{IsHiragana}\p{IsKatakana}\p{IsCJKUnifiedIdeographs}]")]
    [InlineData(AvailableLanguage.Korean, @"\p{IsHangulSyllables}")]
    [InlineData(AvailableLanguage.Russian, @"\p{IsCyrillic}")]
    [InlineData(AvailableLanguage.Ukrainian, @"\p{IsCyrillic}")]
    public void Every_text_of_a_language_with_its_own_script_is_written_in_it(AvailableLanguage language, string script)
    {
        // A unit or a lone question mark may stay as it is; anything else in Latin letters is a stand-in.
        var symbols = new[] { "ConfirmUpgrade_3", "L", "Day" }; // a calendar caption reads DAY 3 in Japanese and Korean games
        // One character of the script anywhere in the text is enough to pass, so names or units in
        // Latin letters inside a sentence are allowed.
        var untranslated = Table.ExcelDataList
            .Where(r => !symbols.Contains(r.Key) && !System.Text.RegularExpressions.Regex.IsMatch(r.DataList[(int)language], script))
            .Select(r => r.Key).ToList();
        Assert.Empty(untranslated);
    }

    [Fact]
    public void Every_cell_is_filled_and_no_sentence_is_an_english_copy()
    {
        var copies = new List<string>();
        foreach (var row in Table.ExcelDataList)
            foreach (var language in Enum.GetValues<AvailableLanguage>())
            {
                var text = row.DataList[(int)language];
                Assert.False(string.IsNullOrWhiteSpace(text), $"{row.Key} has no {language} text");
                // Texts of 12 characters or fewer may equal the English, since short words and
                // labels can rightly be the same in two languages. Column 1 is the English text.
                if (language != AvailableLanguage.English && text.Length > 12 && text == row.DataList[1]) copies.Add(row.Key + "/" + language);
            }
        Assert.Empty(copies);
    }

    [Fact]
    public void The_driving_controls_and_option_rows_find_their_rows()
    {
        foreach (var key in new[] { "Gas", "Brake", "Camera", "Controls", "ON", "OFF", "Buttons", "Steering_Wheel", "Tilt", "English" })
            Assert.NotNull(Table.FindRow(key));
    }

    [Theory]
    [InlineData("Turkish", AvailableLanguage.Turkish)]   // offered by no control, still a valid name
    [InlineData("Dutch", AvailableLanguage.Dutch)]
    [InlineData("Russian", AvailableLanguage.Russian)]
    [InlineData("turkish", AvailableLanguage.English)]   // names are exact
    [InlineData("", AvailableLanguage.English)]
    [InlineData("3", AvailableLanguage.English)]         // a number is not a name
    [InlineData("Klingon", AvailableLanguage.English)]
    public void The_saved_language_is_used_when_it_is_exactly_a_language_name(string saved, AvailableLanguage expected)
    {
        // The name is written straight to Prefs, without ChangeLanguage, so the test meets
        // whatever a saved profile may hold, including an empty or unknown name.
        Prefs.SetString(LocalizationData.SaveKey, saved);
        Assert.Equal(expected, Table.CurrentLanguage);
    }

    [Fact]
    public void Dutch_reads_the_third_column()
    {
        // The cells count from 0 with the key, so Dutch, number 3, must read "nl"; an order that
        // put French third would show "fr".
        var row = new ExcelData { DataList = { "K", "en", "es", "nl", "fr", "pt", "it", "zh", "ja", "ko", "ru", "uk", "tr" } };
        Table.ExcelDataList.Add(row);
        Table.ChangeLanguage(AvailableLanguage.Dutch);
        Assert.Equal("nl", TextLocalizerFunctions.GetText("K"));
        Assert.Equal("Dutch", Prefs.GetString(LocalizationData.SaveKey));
    }

    /// <summary>
    /// Ukrainian, Russian and both Chinese cultures get their own language. Japanese and Turkish
    /// devices start in English although the table has columns for them.
    /// </summary>
    [Theory]
    [InlineData("uk-UA", AvailableLanguage.Ukrainian)]
    [InlineData("ru-RU", AvailableLanguage.Russian)]
    [InlineData("zh-CN", AvailableLanguage.Chinese)]
    [InlineData("zh-TW", AvailableLanguage.Chinese)]
    [InlineData("ja-JP", AvailableLanguage.English)]
    [InlineData("tr-TR", AvailableLanguage.English)]
    public void A_first_start_shows_and_saves_the_same_language_from_the_device(string culture, AvailableLanguage expected)
    {
        Device(culture);
        // The table is read before the blackboard writes the first-start choice (the first screen asks first).
        var shown = Table.CurrentLanguage;
        LocalizationData.ApplyFirstStartLanguage();
        Assert.Equal(expected, shown);
        Assert.Equal(expected.ToString(), Prefs.GetString(LocalizationData.SaveKey));
        Assert.Equal(expected, Table.CurrentLanguage);

        // A later start on another device language keeps the saved choice.
        Device("uk-UA");
        // Forget plays the part of a restart while Prefs stay as they are, so the saved name must
        // win over the device, which now says Ukrainian.
        LocalizationData.Forget();
        LocalizationData.ApplyFirstStartLanguage();
        Assert.Equal(expected, Table.CurrentLanguage);
    }

    [Fact]
    public void A_language_number_outside_the_table_falls_back_to_english_with_a_warning()
    {
        using var log = Log.Capture();
        // The last language is number 12, so 13 is the first one past the table. The fallback is
        // saved as well, so the bad number does not come back at the next start.
        Table.ChangeLanguage((AvailableLanguage)13);
        Assert.Equal(AvailableLanguage.English, Table.CurrentLanguage);
        Assert.Equal("English", Prefs.GetString(LocalizationData.SaveKey));
        Assert.Contains(log.Warnings, w => w.Contains("13"));

        // A row shorter than the language's column shows English too.
        var row = new ExcelData { DataList = { "Short", "Only English" } };
        // The row has only cells 0 and 1, so column 12 does not exist and the text comes from
        // column 1.
        Assert.Equal("Only English", Table.TextOf(row, AvailableLanguage.Turkish));
    }

    [Fact]
    public void A_missing_key_shows_as_itself_is_logged_and_counted_and_case_counts()
    {
        using var log = Log.Capture();
        Assert.Equal("Rank", GameText.Get("Rank"));
        Assert.Equal("rank", TextLocalizerFunctions.GetText("rank"));
        Assert.Equal("NO_SUCH_KEY", TextLocalizerFunctions.GetText("NO_SUCH_KEY"));
        Assert.Contains(log.Warnings, w => w == "No data found.(Key : rank, DataName : LocalizationData)");
        // The key "rank" was asked for first but is listed second, which fits ordinal order,
        // capitals before small letters, and not the order of asking.
        Assert.Equal(new[] { "NO_SUCH_KEY", "rank" }, TextLocalizerFunctions.MissingKeys);
        // Row numbers run from 0 to 207, so 208 is one past the end and shows as its own number,
        // while 207 still finds the last row.
        Assert.Equal("208", Table.GetLocalizedTextInt(208));
        Assert.Equal(Table.GetLocalizedText(LocalizedTextKey.RATE_Result_2), Table.GetLocalizedTextInt(207));
    }

    [Fact]
    public void Language_control_cycles_the_offered_languages_and_previous_stops_at_english()
    {
        var sw = new LanguageRoundSwitch();
        // The control's position is the static language number, so it is set to English before
        // cycling. Five steps forward pass the four offered languages and wrap round to Chinese.
        LanguageRoundSwitch.lang = 1;
        var forward = new List<AvailableLanguage>();
        for (int i = 0; i < 5; i++) { sw.NextLanguage(); forward.Add(Table.CurrentLanguage); }
        Assert.Equal(new[] { AvailableLanguage.Chinese, AvailableLanguage.Russian, AvailableLanguage.Ukrainian, AvailableLanguage.English, AvailableLanguage.Chinese }, forward);
        // The first four results end with English, so putting English in front and dropping the
        // repeat gives the offered order: English, Chinese, Russian, Ukrainian.
        Assert.Equal(LanguageRoundSwitch.Offered, forward.Take(4).Prepend(AvailableLanguage.English).Distinct());
        Assert.Equal("Русский", Table.NativeName(AvailableLanguage.Russian));

        // Number 11 is Ukrainian, the last one offered. Going back skips the languages in between
        // that are not offered, and the fourth step stays at English instead of wrapping.
        LanguageRoundSwitch.lang = 11;
        var back = new List<AvailableLanguage>();
        for (int i = 0; i < 4; i++) { sw.PrevLanguage(); back.Add(Table.CurrentLanguage); }
        Assert.Equal(new[] { AvailableLanguage.Russian, AvailableLanguage.Chinese, AvailableLanguage.English, AvailableLanguage.English }, back);
        Assert.Equal("English", Prefs.GetString(LocalizationData.SaveKey));
    }

    [Fact]
    public void Labels_follow_a_language_change_and_stop_listening_when_destroyed()
    {
        Text? label = null;
        var registry = new SceneRegistry();
        registry.Register("Menu", _ =>
        {
            var o = new SceneObject("Play");
            label = o.AddComponent<Text>();
            var l = o.AddComponent<TextLocalizer>();
            l.StringId = true;
            l.StringKey = "PLAY";
        });
        registry.Register("Empty", _ => new SceneObject("Nothing"));
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Menu");
        engine.RunFrames(1);
        Assert.Equal(Table.TextOf(Table.FindRow("PLAY")!, AvailableLanguage.English), label!.Value);

        // No frame runs between the change and the checks, so the label must be updated within the
        // ChangeLanguage call.
        Table.ChangeLanguage(AvailableLanguage.Russian);
        Assert.Equal(Table.TextOf(Table.FindRow("PLAY")!, AvailableLanguage.Russian), label.Value);
        Assert.Same(Table.GetFont(AvailableLanguage.Russian), label.Font);
        // The label gets a bold face by hand, and the next change must swap in the Korean face
        // without losing the bold.
        label.Font = Font.DefaultBold;
        Table.ChangeLanguage(AvailableLanguage.Korean);
        Assert.Equal(("ko", true), (label.Font!.Language, label.Font.Bold));

        engine.Scenes.Load("Empty");
        engine.RunFrames(1);
        // Loading the other scene destroyed the label's object, but the test still holds the
        // reference. A listener left behind would write over this text at the next change.
        label.Value = "gone";
        Table.ChangeLanguage(AvailableLanguage.English);
        Assert.Equal("gone", label.Value);
    }

    [Fact]
    public void A_language_change_asks_the_drawing_side_for_that_language_s_face_and_characters()
    {
        var data = Table; // loading the table asks for its own language first
        // Earlier requests are drained so that the list below holds only what the following
        // changes ask for.
        while (Font.TryTakeWarmUp(out _)) { }
        data.ChangeLanguage(AvailableLanguage.Japanese);
        Table.ChangeLanguage(AvailableLanguage.Chinese);
        // Choosing Chinese a second time must add no request, so two are expected from three
        // changes. They are sorted before comparing, as their order is not part of the check.
        Table.ChangeLanguage(AvailableLanguage.Chinese);
        var asked = new List<(string Language, string Characters)>();
        while (Font.TryTakeWarmUp(out var w)) asked.Add(w);
        Assert.Equal(new[] { "ja", "zh-cn" }, asked.Select(a => a.Language).OrderBy(l => l));
        var zh = asked.Single(a => a.Language == "zh-cn").Characters;
        Assert.All(Table.TextOf(Table.FindRow("PLAY")!, AvailableLanguage.Chinese), c => Assert.Contains(c, zh));
        Assert.Equal("zh-cn", Font.UiLanguage);
    }

    [Fact]
    public void Labels_read_their_row_again_every_physics_step_only_while_the_options_are_open()
    {
        Table.ExcelDataList.Add(new ExcelData { DataList = { "PROBE", "one", "x", "x", "x", "x", "x", "x", "x", "x", "x", "x", "x" } });
        Text? label = null;
        var registry = new SceneRegistry();
        registry.Register("Options", _ =>
        {
            var o = new SceneObject("Probe");
            label = o.AddComponent<Text>();
            var l = o.AddComponent<TextLocalizer>();
            l.EnumId = true;
            l.StringEnum = "PROBE";
        });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Options");
        engine.RunFrames(1);
        Assert.Equal("one", label!.Value);

        // The cell is changed in place and no listener is told, so the label can pick it up only
        // by reading its row again.
        Table.FindRow("PROBE")!.DataList[1] = "two";
        Curbside.Game.Menus.MainMenu_Controller.OptionMainMenuIsOpened = false;
        engine.RunFrames(5);
        Assert.Equal("one", label.Value);
        Curbside.Game.Menus.MainMenu_Controller.OptionMainMenuIsOpened = true;
        // The flag is static, so it is cleared even if a frame throws; otherwise labels in later
        // tests would keep reading their rows.
        try { engine.RunFrames(5); }
        finally { Curbside.Game.Menus.MainMenu_Controller.OptionMainMenuIsOpened = false; }
        Assert.Equal("two", label.Value);
    }

    [Fact]
    public void Set_font_replaces_every_entry_of_the_language_and_tells_the_listeners()
    {
        var data = Table;
        // A second Korean entry makes a duplicate, so the test can tell replacing all entries from
        // replacing the first. The listener must still be told once, not once per entry.
        data.FontDataList.Add(new FontData { Language = AvailableLanguage.Korean, Font = Font.Default });
        int told = 0;
        Action listener = () => told++;
        data.OnUpdateLocalizer += listener;
        var face = new Font("Test", "ko");
        data.SetFont(AvailableLanguage.Korean, face);
        Assert.All(data.FontDataList.Where(f => f.Language == AvailableLanguage.Korean), f => Assert.Same(face, f.Font));
        Assert.Equal(1, told);

        data.OnUpdateLocalizer -= listener;
        // With the listener taken off, a direct update must leave the count at 1.
        data.UpdateLocalizer();
        Assert.Equal(1, told);

        // A language without a font uses the English one.
        data.FontDataList.RemoveAll(f => f.Language == AvailableLanguage.Italian);
        data.ChangeLanguage(AvailableLanguage.Italian);
        Assert.Same(data.GetFont(AvailableLanguage.English), data.GetLocalizedFont());
    }
}
