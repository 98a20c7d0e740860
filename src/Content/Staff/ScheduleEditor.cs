/*
 * Edits a week of opening hours and a set of holidays as a draft in memory, which reaches the
 * operator settings only through Save. Build creates the controls once and must run before Open,
 * which writes to those labels and loads the stored hours into the draft. A tap then changes the
 * draft, the chosen day or the holiday being picked, and Refresh redraws bars, range rows and
 * holiday chips from that state, so handlers don't adjust the bars or rows themselves. Save and
 * Always open change the settings object, and Store writes it out, has the opening hours guard
 * reload and reports the result.
 */
using System.Globalization;
using System.Numerics;
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content.Staff;

/// <summary>
/// The staff panel's page for the opening hours, made for a finger: the week as seven bars (tap a day to edit it),
/// the chosen day's ranges with big −/+ keys in quarter hours, copying a day to the weekdays or the whole week,
/// holidays picked with day and month steps, and Save, which writes "openingHours" to the operator settings.
/// A schedule from the console server stays in force while it sends one; the page says so.
/// </summary>
public sealed class ScheduleEditor : Behaviour
{
    /// <summary>
    /// Keeps hour labels and dates in the same format whatever the machine's regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Color Yellow = Color.FromBytes(0xFF, 0xE0, 0x5A), Soft = Color.FromBytes(0xC8, 0xD4, 0xEE);
    private static readonly Color OpenGreen = Color.FromBytes(0x4C, 0xC2, 0x7A), Bar = Color.FromBytes(0x1E, 0x28, 0x3E);

    // The week's bars: x of midnight and the width of a whole day.
    private const float BarLeft = -760, BarWidth = 680;
    /// <summary>
    /// Holidays beyond this number get no chip of their own; they are only counted in the "+n"
    /// label.
    /// </summary>
    private const int MaxChips = 4;

    /// <summary>
    /// Run by Back. Unsaved edits are not written on the way out, and the next Open replaces the
    /// draft.
    /// </summary>
    public Action? onLeave;

    /// <summary>
    /// Times in it are minutes from midnight. A closing time above 1440 runs into the next day, so
    /// 18:00 to 02:00 is 1080 to 1560.
    /// </summary>
    private ScheduleDraft _draft = ScheduleDraft.Starter();
    private DayOfWeek _day = DayOfWeek.Monday;
    private DateOnly _holiday;

    private RectTransform _page = null!;
    private RectTransform _selection = null!;
    /// <summary>
    /// First index is the row in ScheduleDraft.Week, second the block. The last block of a row is
    /// reserved for hours that began the day before.
    /// </summary>
    private readonly RectTransform[][] _blocks = new RectTransform[7][];
    private readonly Text[] _dayHours = new Text[7];
    private Text _dayTitle = null!, _message = null!, _source = null!, _holidayText = null!, _moreHolidays = null!;
    private readonly GameObject[] _rangeRows = new GameObject[ScheduleDraft.MaxRanges];
    private readonly Text[] _opens = new Text[ScheduleDraft.MaxRanges], _closes = new Text[ScheduleDraft.MaxRanges], _nextDay = new Text[ScheduleDraft.MaxRanges];
    private readonly GameObject[] _chips = new GameObject[MaxChips];
    private readonly Text[] _chipTexts = new Text[MaxChips];
    /// <summary>
    /// The dates behind the visible chips, by chip index. Refresh refills it, so a tap on a chip
    /// removes the date that chip is showing.
    /// </summary>
    private readonly List<DateOnly> _shown = new();

    /// <summary>Builds the page's controls under <paramref name="page"/>.</summary>
    public void Build(RectTransform page)
    {
        _page = page;
        StaffScene.Label(page, "Opening hours", new Vector2(-560, 470), new Vector2(800, 90), 64, Color.white);
        _source = StaffScene.Label(page, "", new Vector2(260, 470), new Vector2(760, 60), 30, Soft);
        _message = StaffScene.Label(page, "", new Vector2(240, 405), new Vector2(1400, 56), 34, Yellow);
        StaffScene.Button(page, "Back", new Vector2(800, 470), new Vector2(240, 96), StaffArt.Grey, () => onLeave?.Invoke(), 0.4f);

        BuildWeek(page);
        BuildDay(page);
        BuildHolidays(page);
        StaffScene.Button(page, "Save", new Vector2(690, -345), new Vector2(480, 110), StaffArt.Green, Save, 0.42f);
        StaffScene.Button(page, "Always open", new Vector2(690, -470), new Vector2(480, 90), StaffArt.Grey, AlwaysOpen, 0.38f);
    }

    /// <summary>Starts the page from the schedule saved in the operator settings.</summary>
    public void Open()
    {
        // Discards whatever an earlier visit left unsaved.
        _draft = ScheduleDraft.From(OperatorSettings.Current.Get(OperationSettings.OpeningHours));
        _holiday = DateOnly.FromDateTime(WallClock.Now);
        _day = WallClock.Now.DayOfWeek;
        // A missing setting means no restriction at all, not closed. The page needs to say so,
        // because the bars show a draft that is not in force yet.
        _message.text = OperatorSettings.Current.Get(OperationSettings.OpeningHours) is null ? "No hours set: open around the clock. Change the days, then Save." : "";
        _source.text = OpeningHoursGuard.Instance is { ScheduleSource: "console" } ? "In force now: the console server's schedule" : "";
        Refresh();
    }

    // ---- the week ----

    private void BuildWeek(RectTransform page)
    {
        // Marks 0, 6, 12, 18 and 24 on the scale the bars use: 12 lands at -760 + 680 * 12 / 24 =
        // -420, the middle of the bar.
        for (int h = 0; h <= 24; h += 6)
            StaffScene.Label(page, h.ToString(Inv), new Vector2(BarLeft + BarWidth * h / 24f, 345), new Vector2(80, 40), 28, Soft);
        // One highlight serves the whole week; its y of 0 is provisional until Refresh moves it to
        // the chosen day's row.
        _selection = UiKit.Rect(page, "Selected day", UiKit.Centre, new Vector2(-470, 0), new Vector2(900, 76));
        UiKit.Image(_selection, null, new Color(1f, 0.88f, 0.35f, 0.22f));
        for (int i = 0; i < 7; i++)
        {
            var day = ScheduleDraft.Week[i];
            float y = RowY(i);
            var row = UiKit.Rect(page, "Day " + day, UiKit.Centre, new Vector2(-470, y), new Vector2(900, 76));
            // Fully transparent but a raycast target, so a tap anywhere on the row counts, not
            // just one on the text or the bar.
            UiKit.Image(row, null, new Color(0, 0, 0, 0), raycastTarget: true);
            row.gameObject.AddComponent<TapButton>().OnTap.AddListener(() => Select(day), this);
            StaffScene.Label(page, day.ToString()[..3], new Vector2(-860, y + 10), new Vector2(150, 50), 40, Color.white);
            _dayHours[i] = StaffScene.Label(page, "", new Vector2(-860, y - 24), new Vector2(170, 28), 20, Soft);
            UiKit.Image(UiKit.Rect(page, "Bar", UiKit.Centre, new Vector2(BarLeft + BarWidth / 2, y), new Vector2(BarWidth, 44)), null, Bar);
            // Its own ranges, and the night carried over from the day before.
            _blocks[i] = new RectTransform[ScheduleDraft.MaxRanges + 1];
            for (int b = 0; b < _blocks[i].Length; b++)
            {
                // Position and width here are provisional; Refresh sets them from the draft and
                // hides the blocks it doesn't need.
                _blocks[i][b] = UiKit.Rect(page, "Open", UiKit.Centre, new Vector2(0, y), new Vector2(10, 36));
                UiKit.Image(_blocks[i][b], null, OpenGreen);
            }
        }
    }

    /// <summary>
    /// Rows are 86 apart and 76 high, leaving a gap of 10. Row 0 sits at 290 and row 6 at 290 - 516
    /// = -226.
    /// </summary>
    private static float RowY(int i) => 290 - i * 86;

    /// <summary>
    /// Only switches which day is shown and edited; edits made to other days stay in the draft.
    /// </summary>
    private void Select(DayOfWeek day)
    {
        _day = day;
        _message.text = "";
        Refresh();
    }

    // ---- the chosen day ----

    private void BuildDay(RectTransform page)
    {
        _dayTitle = StaffScene.Label(page, "", new Vector2(480, 320), new Vector2(860, 80), 56, Color.white);
        for (int r = 0; r < ScheduleDraft.MaxRanges; r++)
        {
            // The handlers below need their own copy: a for loop's variable is shared by its
            // lambdas, so with r they would all use its value after the loop.
            int index = r;
            float y = 200 - r * 120;
            // A small holder at the page's centre, so its children use page coordinates and
            // Refresh can hide a whole range by switching off one object.
            var row = UiKit.Rect(page, "Range " + r, UiKit.Centre, new Vector2(0, 0), new Vector2(10, 10));
            _rangeRows[r] = row.gameObject;
            // _day is read when the key is tapped, not when it is built, so the same rows serve
            // whichever day is chosen.
            StaffScene.Button(row, "–", new Vector2(110, y), new Vector2(100, 100), StaffArt.Blue, () => Change(() => _draft.MoveOpen(_day, index, -1)), 0.6f);
            _opens[r] = StaffScene.Label(row, "", new Vector2(235, y), new Vector2(150, 80), 52, Yellow);
            StaffScene.Button(row, "+", new Vector2(360, y), new Vector2(100, 100), StaffArt.Blue, () => Change(() => _draft.MoveOpen(_day, index, 1)), 0.6f);
            StaffScene.Label(row, "to", new Vector2(445, y), new Vector2(70, 60), 40, Soft);
            StaffScene.Button(row, "–", new Vector2(530, y), new Vector2(100, 100), StaffArt.Blue, () => Change(() => _draft.MoveClose(_day, index, -1)), 0.6f);
            _closes[r] = StaffScene.Label(row, "", new Vector2(655, y + 6), new Vector2(150, 70), 52, Yellow);
            _nextDay[r] = StaffScene.Label(row, "next day", new Vector2(655, y - 36), new Vector2(150, 28), 22, Soft);
            StaffScene.Button(row, "+", new Vector2(780, y), new Vector2(100, 100), StaffArt.Blue, () => Change(() => _draft.MoveClose(_day, index, 1)), 0.6f);
            StaffScene.Button(row, "×", new Vector2(890, y), new Vector2(80, 100), StaffArt.Red, () => Change(() => _draft.RemoveRange(_day, index)), 0.5f);
        }
        StaffScene.Button(page, "Add a range", new Vector2(280, -160), new Vector2(390, 96), StaffArt.Blue, () =>
        {
            // AddRange refuses for two reasons, and the range count tells which one to report.
            // This bypasses Change, which would clear the message straight after the edit.
            if (!_draft.AddRange(_day)) _message.text = _draft.Ranges(_day).Count >= ScheduleDraft.MaxRanges ? "Three ranges a day at most" : "No room for another range before midnight";
            else _message.text = "";
            Refresh();
        }, 0.36f);
        StaffScene.Button(page, "Closed all day", new Vector2(690, -160), new Vector2(390, 96), StaffArt.Grey, () => Change(() => _draft.CloseDay(_day)), 0.36f);
        StaffScene.Button(page, "Same Mon–Fri", new Vector2(280, -260), new Vector2(390, 90), StaffArt.Grey, () => Copy(ScheduleDraft.Weekdays, "Monday to Friday"), 0.36f);
        StaffScene.Button(page, "Same every day", new Vector2(690, -260), new Vector2(390, 90), StaffArt.Grey, () => Copy(ScheduleDraft.Week, "every day"), 0.36f);
    }

    /// <summary>
    /// Clears the message too, so an earlier "Saved" doesn't stand beside hours that have since
    /// been changed.
    /// </summary>
    private void Change(Action edit)
    {
        edit();
        _message.text = "";
        Refresh();
    }

    private void Copy(DayOfWeek[] days, string what)
    {
        _draft.Copy(_day, days);
        _message.text = _day + "'s hours now " + what + " (not saved yet)";
        Refresh();
    }

    // ---- holidays ----

    private void BuildHolidays(RectTransform page)
    {
        StaffScene.Label(page, "Holidays", new Vector2(-600, -345), new Vector2(220, 60), 40, Color.white);
        StaffScene.Button(page, "<<", new Vector2(-470, -345), new Vector2(96, 90), StaffArt.Blue, () => StepHoliday(months: -1), 0.4f);
        StaffScene.Button(page, "<", new Vector2(-368, -345), new Vector2(96, 90), StaffArt.Blue, () => StepHoliday(days: -1), 0.45f);
        _holidayText = StaffScene.Label(page, "", new Vector2(-150, -345), new Vector2(330, 70), 36, Yellow);
        StaffScene.Button(page, ">", new Vector2(68, -345), new Vector2(96, 90), StaffArt.Blue, () => StepHoliday(days: 1), 0.45f);
        StaffScene.Button(page, ">>", new Vector2(170, -345), new Vector2(96, 90), StaffArt.Blue, () => StepHoliday(months: 1), 0.4f);
        StaffScene.Button(page, "Add", new Vector2(318, -345), new Vector2(150, 90), StaffArt.Green, () =>
        {
            // Add returns false for a date already in the set, which leaves the holidays as they
            // were.
            _message.text = _draft.Holidays.Add(_holiday) ? "" : "That day is a holiday already";
            Refresh();
        }, 0.4f);
        for (int c = 0; c < MaxChips; c++)
        {
            int chip = c;
            var rt = StaffScene.Button(page, "", new Vector2(-600 + c * 224, -462), new Vector2(214, 76), StaffArt.Grey, () =>
            {
                // The check keeps a tap from indexing past the list when fewer holidays than chips
                // are shown.
                if (chip < _shown.Count) _draft.Holidays.Remove(_shown[chip]);
                Refresh();
            }).transform as RectTransform ?? throw new InvalidOperationException("a button without a rect");
            _chips[c] = rt.gameObject;
            _chipTexts[c] = StaffScene.Label(rt, "", Vector2.Zero, new Vector2(200, 60), 30, Color.white);
        }
        // Centred at -600 + 896 - 50 = 246, so its left edge at 186 just clears the last chip,
        // which ends at 179.
        _moreHolidays = StaffScene.Label(page, "", new Vector2(-600 + MaxChips * 224 - 50, -462), new Vector2(120, 60), 30, Soft);
    }

    /// <summary>
    /// AddMonths clamps to the month's last day: 31 January plus one month gives 28 or 29 February,
    /// and stepping back then gives 28 or 29 January, not the 31st.
    /// </summary>
    private void StepHoliday(int days = 0, int months = 0)
    {
        _holiday = _holiday.AddMonths(months).AddDays(days);
        Refresh();
    }

    // ---- saving ----

    private void Save()
    {
        // Refuses before the settings are touched, so the stored hours stay as they were.
        if (_draft.ClosedAllWeek)
        {
            _message.text = "Every day is closed: add some hours, or choose Always open";
            return;
        }
        var settings = OperatorSettings.Current;
        settings.SetJson(OperationSettings.OpeningHours.Key, _draft.ToJson());
        Store(settings, "Staff panel: opening hours saved: " + _draft.ToJson().ToJsonString());
    }

    private void AlwaysOpen()
    {
        var settings = OperatorSettings.Current;
        // Without the key no hours apply. The page then goes back to the starter draft, which
        // takes effect only if it is saved.
        settings.Remove(OperationSettings.OpeningHours.Key);
        _draft = ScheduleDraft.Starter();
        Store(settings, "Staff panel: opening hours removed, open around the clock.");
        // Refresh leaves the message alone, so the outcome reported by Store stays readable.
        Refresh();
    }

    /// <summary>
    /// Expects the settings object to be changed already. If writing fails with an I/O or access
    /// error, it shows the error and returns before the guard reloads; other exceptions pass
    /// through to the caller.
    /// </summary>
    private void Store(OperatorSettings settings, string log)
    {
        try { settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Staff panel: the settings could not be written: " + e.Message);
            _message.text = "Could not save: " + e.Message;
            return;
        }
        Log.Info(log);
        var guard = OpeningHoursGuard.Instance;
        // Must come before the message is built, which reads the guard's schedule to say whether
        // it is open now.
        guard?.Reload();
        _message.text = guard is { ScheduleSource: "console" }
            ? "Saved. The console's schedule stays in force while it sends one."
            : "Saved. " + (guard is { Schedule.IsScheduled: true } ? (guard.Schedule.IsOpen(WallClock.Now) ? "Open now." : "Closed now.") : "Open around the clock.");
    }

    // ---- showing ----

    private void Refresh()
    {
        if (_page is null) return;
        for (int i = 0; i < 7; i++)
        {
            var day = ScheduleDraft.Week[i];
            var ranges = _draft.Ranges(day);
            // Adding 6 modulo 7 steps back one day without going negative: row 0 takes row 6, so a
            // late night at the end of the week carries into its start.
            var before = _draft.Ranges(ScheduleDraft.Week[(i + 6) % 7]);
            _dayHours[i].text = ranges.Count == 0 ? "closed" : ranges.Count + (ranges.Count == 1 ? " range" : " ranges");
            float y = RowY(i);
            // A day's own ranges are cut at 1440, and the rest appears in the next row's last
            // block. Hours of 1080 to 1560 draw 1080 to 1440 on their own day and 0 to 120 on the
            // next. Only the previous day's last range is checked for this, so the code counts on
            // the range that passes midnight being last.
            for (int b = 0; b < _blocks[i].Length; b++)
            {
                (int from, int to)? span = b < ranges.Count ? (ranges[b].open, Math.Min(ranges[b].close, 1440))
                    : b == ScheduleDraft.MaxRanges && before.Count > 0 && before[^1].close > 1440 ? (0, before[^1].close - 1440) : null;
                _blocks[i][b].gameObject.SetActive(span is not null);
                if (span is not { } s) continue;
                // Maps minutes onto the bar: 1080 gives -760 + 680 * 0.75 = -250 and 1440 gives
                // -80, a block 170 wide centred on -165.
                float x0 = BarLeft + BarWidth * s.from / 1440f, x1 = BarLeft + BarWidth * s.to / 1440f;
                _blocks[i][b].anchoredPosition = new Vector2((x0 + x1) / 2, y);
                // The minimum of 6 keeps very short spans visible. A quarter hour is about 7 wide,
                // so only spans under some 13 minutes are widened.
                _blocks[i][b].sizeDelta = new Vector2(Math.Max(6, x1 - x0), 36);
            }
            if (day == _day) _selection.anchoredPosition = new Vector2(-470, y);
        }

        var list = _draft.Ranges(_day);
        _dayTitle.text = _day + (list.Count == 0 ? ": closed" : "");
        for (int r = 0; r < _rangeRows.Length; r++)
        {
            _rangeRows[r].SetActive(r < list.Count);
            // Hidden rows keep their old texts; reading list[r] for them would go out of range.
            if (r >= list.Count) continue;
            _opens[r].text = ScheduleDraft.Time(list[r].open);
            _closes[r].text = ScheduleDraft.Time(list[r].close);
            _nextDay[r].gameObject.SetActive(list[r].close > 1440);
        }

        _holidayText.text = _holiday.ToString("ddd d MMM yyyy", Inv);
        _shown.Clear();
        _shown.AddRange(_draft.Holidays.Take(MaxChips));
        for (int c = 0; c < MaxChips; c++)
        {
            _chips[c].SetActive(c < _shown.Count);
            if (c < _shown.Count) _chipTexts[c].text = _shown[c].ToString("d MMM yy", Inv) + "  ×";
        }
        // With six holidays and four chips this reads "+2". Removing a shown one lets a further
        // holiday move onto a chip.
        _moreHolidays.text = _draft.Holidays.Count > MaxChips ? "+" + (_draft.Holidays.Count - MaxChips) : "";
    }
}
