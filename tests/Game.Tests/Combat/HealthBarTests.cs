/*
 * Checks the bars, labels and icons shown for heroes and zombies by stepping a runtime frame by
 * frame and reading back image, mask, text and active state. The lone bar and label tests build a
 * small object tree in a bare Runtime, the zombie bar test loads Level1, and the header tests use
 * a CombatWorld whose catalogues are filled by hand before a hero or zombie is created. A change
 * to health or to a timer is asserted only after at least one further step, because the components
 * react during a step and not at the assignment.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.UI;

namespace Deadwave.Game.Tests.Combat;

public class HealthBarTests
{
    /// <summary>
    /// Exposes plain fields through IHitPointSource, so a test can set Hp directly and the
    /// percentage header can be tried without a full hero.
    /// </summary>
    private sealed class Unit : Component, IHitPointSource
    {
        public float Hp = 100f;
        public float MaxHp = 100f;
        public float CurrentHp => Hp;
        public float CurrentMaxHp => MaxHp;
    }

    /// <summary>
    /// Builds the tree the bar script works on: the back image on the bar itself, a masked area
    /// holding the fill, and the frame as a second child. The area is 180 wide inside a bar of 200,
    /// which is why the tests expect widths based on 180.
    /// </summary>
    private static (Runtime Rt, HpRectangleScr Bar, Image Fill, Image Back, Image Frame, RectMask Mask) Bar(float hp, float max = 100f)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var bar = rt.CreateObject("Bar", typeof(RectTransform));
        ((RectTransform)bar.Transform).SizeDelta = new Vector2(200, 20);
        var back = bar.AddComponent<Image>();
        var area = rt.CreateObject("Area", typeof(RectTransform), bar.Transform);
        ((RectTransform)area.Transform).SizeDelta = new Vector2(180, 16);
        var mask = area.AddComponent<RectMask>();
        var fill = rt.CreateObject("Fill", typeof(RectTransform), area.Transform).AddComponent<Image>();
        var frame = rt.CreateObject("Frame", typeof(RectTransform), bar.Transform).AddComponent<Image>();
        // The script goes on last, when its images and mask already exist, and gets its health
        // before the first step. The returned bar has therefore already run one frame with the
        // given values.
        var scr = bar.AddComponent<HpRectangleScr>();
        scr.MaxHp = max;
        scr.Hp = hp;
        rt.Step(1 / 60f);
        return (rt, scr, fill, back, frame, mask);
    }

    [Fact]
    public void FullOrEmptyBarIsInvisibleAndTheFillShortensByTheRightPadding()
    {
        var (rt, bar, fill, back, frame, mask) = Bar(100f);
        Assert.False(fill.Enabled || back.Enabled || frame.Enabled);
        // The width comes from the masked area (180), not from the bar's own rectangle (200).
        Assert.Equal(180f, bar.MaxWidth);
        bar.Hp = 25f;
        rt.Step(1 / 60f);
        // At 25 of 100 the missing three quarters are cut off from the right: 180 * 0.75 = 135,
        // leaving 45 units of fill visible.
        Assert.Equal(135f, mask.Padding.Z, 3);
        bar.Hp = 0f;
        rt.Step(1 / 60f);
        Assert.False(fill.Enabled || back.Enabled || frame.Enabled);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 29 of 100 blinks, while exactly 30 does not.
    /// </summary>
    [Theory]
    [InlineData(29f, true)]
    [InlineData(30f, false)]
    public void FillBlinksEveryTwelveFramesOnlyBelowThirtyPercent(float hp, bool blinks)
    {
        // Starting at half health makes the back visible before the drop. A bar that falls from
        // full straight below thirty percent keeps its back hidden, so the last assertion here
        // depends on this start.
        var (rt, bar, fill, back, _, _) = Bar(50f);
        bar.Hp = hp;
        var states = new List<bool>();
        for (var i = 0; i < 48; i++)
        {
            rt.Step(1 / 60f);
            states.Add(fill.Enabled);
        }
        // Pairs each frame with the next and counts the flips. A flip every 12 frames gives 48 /
        // 12 = 4 over the run, and a steady fill gives 0.
        var changes = states.Zip(states.Skip(1)).Count(p => p.First != p.Second);
        Assert.Equal(blinks ? 4 : 0, changes);
        Assert.True(back.Enabled);
    }

    [Fact]
    public void DropFromFullStraightBelowThirtyShowsOnlyTheBlinkingFill()
    {
        var (rt, bar, fill, back, frame, _) = Bar(100f);
        bar.Hp = 10f;
        var fillSeen = false;
        for (var i = 0; i < 30; i++)
        {
            rt.Step(1 / 60f);
            // The fill is off during part of the blink, so sightings are gathered over the loop
            // instead of being asserted per frame. Thirty frames cover more than one full on and
            // off cycle of 24.
            fillSeen |= fill.Enabled;
            Assert.False(back.Enabled || frame.Enabled);
        }
        Assert.True(fillSeen);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(50f, true)]
    [InlineData(0f, false)]
    public void ABarAlwaysShownKeepsItsFrameAtFullAndEmptyHealth(float hp, bool fillShown)
    {
        // Begins at half health and switches AlwaysShown on before the new value is set, so the
        // full and empty rows test that the flag overrides the usual hiding. Only the fill still
        // disappears, at zero health.
        var (rt, bar, fill, back, frame, _) = Bar(50f);
        bar.AlwaysShown = true;
        bar.Hp = hp;
        for (var i = 0; i < 30; i++)
        {
            rt.Step(1 / 60f);
            Assert.True(back.Enabled && frame.Enabled);
            Assert.Equal(fillShown, fill.Enabled);
        }
    }

    [Fact]
    public void AHurtZombieHasABarOverItsHeadThatHidesWhileItIsUnseenAndGoesWithIt()
    {
        var rt = Content.GameContent.NewRuntime();
        rt.Scenes.LoadScene("Level1");
        for (var i = 0; i < 3; i++) rt.Step(1 / 60f);
        // The hero would shoot it.
        rt.General.HeroObj!.GetComponent<HeroScr>()!.Enabled = false;
        var zombie = rt.Instantiate(rt.Templates.Get("ZombieWalker"), new Vector3(10f, 0.5f, -10f), Quaternion.Identity).GetComponent<ZombiesScr>()!;
        rt.Step(1 / 60f);
        var owner = zombie.GetComponent<ZombieHpBarScr>()!;
        var bar = owner.BarObj!;
        var back = bar.GetComponent<Image>()!;
        // The bar hangs under a shared parent and not under the zombie, so it neither moves nor
        // dies with the zombie through the hierarchy. Its position and removal have to be handled
        // by script, which the rest of the test checks.
        Assert.Same(rt.Find(ObjectNames.ZombieHeaders)!.Transform, bar.Transform.Parent);
        rt.Step(1 / 60f);
        // At full health only the images are switched off.
        Assert.False(back.Enabled);

        zombie.Hp = zombie.MaxHp * 0.6f;
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        Assert.True(back.Enabled);
        // Over the zombie's head on the screen.
        var cam = Camera.Main(rt)!;
        // Projects the same world point the bar should follow, the zombie's position plus the
        // owner's offset, so the check holds wherever the camera stands.
        var head = cam.WorldToScreenPoint(zombie.Transform.Position + owner.DeltaVector3);
        var rect = ((RectTransform)bar.Transform).ScreenRect;
        Assert.True(Vector2.Distance(new Vector2(head.X, head.Y), rect.Center) < 2f, $"bar at {rect.Center}, head at {head}");
        // Padding is the hidden part, so full width minus padding is the visible fill: 0.6 * 62 =
        // 37.2, compared to one decimal.
        Assert.Equal(0.6f * 62f, bar.GetComponent<HpRectangleScr>()!.MaxWidth - bar.Transform.GetChild(0).GetComponent<RectMask>()!.Padding.Z, 1);

        zombie.IsVisible = false;
        rt.Step(1 / 60f);
        // An unseen zombie deactivates the whole bar object, unlike full health, which leaves the
        // object active with its images off.
        Assert.False(bar.ActiveSelf);
        zombie.IsVisible = true;
        rt.Step(1 / 60f);
        Assert.True(bar.ActiveSelf);

        rt.Destroy(zombie.GameObject);
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        Assert.False(bar.Exists());
        Assert.Equal(0, rt.ErrorCount);
    }

    /// <summary>
    /// The rows pin a two-part blend. Half health is the yellow (1, 235/255, 4/255), 75 lies midway
    /// between that yellow and pure green, and 1 lies 0.02 of the way from pure red to yellow
    /// because 1 / 50 = 0.02.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(75f, 0.5f, (1f + 235f / 255f) / 2f, 2f / 255f)]
    [InlineData(1f, 1f, 0.02f * 235f / 255f, 0.02f * 4f / 255f)]
    public void ColourGoesFromRedThroughYellowToGreen(float hp, float r, float g, float b)
    {
        var (rt, bar, fill, _, _, _) = Bar(hp);
        rt.Step(1 / 60f);
        Assert.Equal(r, fill.Color.R, 3);
        Assert.Equal(g, fill.Color.G, 3);
        Assert.Equal(b, fill.Color.B, 3);
        Assert.Equal(1f, bar.blendColor.A);
    }

    [Fact]
    public void PercentageHeaderRoundsUpAndHidesAtFullHealthThenGoesWithItsHero()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var cam = rt.CreateObject("Cam");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var canvas = rt.CreateObject("Canvas", typeof(RectTransform));
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(1280, 720);
        var hero = rt.CreateObject("Hero").AddComponent<Unit>();
        var header = rt.CreateObject("Header", typeof(RectTransform), canvas.Transform);
        var label = rt.CreateObject("Label", typeof(RectTransform), header.Transform);
        var text = label.AddComponent<Text>();
        // The script sits on the header and hides the label below it, so the object carrying the
        // script is not the one being switched off.
        var scr = header.AddComponent<HeroHpHeaderScr>();
        scr.MyParent = hero.Transform;

        for (var i = 0; i < 10; i++) rt.Step(1 / 60f);
        Assert.False(label.ActiveSelf);
        // The hero sits in front of the camera, so the header is at the canvas centre.
        Assert.True(((RectTransform)header.Transform).AnchoredPosition.Length() < 1f);

        hero.Hp = 57.2f;
        // Runs 65 frames, a little over one second, before reading the label, so the text need not
        // change on the very next frame.
        for (var i = 0; i < 65; i++) rt.Step(1 / 60f);
        Assert.True(label.ActiveSelf);
        // 57.2 of 100 rounds up to 58; ordinary rounding would give 57.
        Assert.Equal("58%", text.Content);

        // The header is a child of the canvas, so destroying the hero does not remove it through
        // the hierarchy; the header has to notice the loss within the two steps.
        rt.Destroy(hero.GameObject);
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        Assert.False(header.Exists());
    }

    /// <summary>
    /// A player on the zombie side sees the header in any case tried here. A human sees it only
    /// with spell 3 in the second slot and only over a replica, so the last two rows each take away
    /// one of those conditions.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, true)]
    [InlineData(true, true, 3, true)]
    [InlineData(true, true, 0, false)]
    [InlineData(true, false, 3, false)]
    public void ZombieSidePlayersAndHealersSeeThePercentageOverARealHero(bool human, bool replica, int spell2, bool shown)
    {
        var w = new CombatWorld();
        w.Game.IsIamHuman = human;
        w.Game.Spell2Index = spell2;
        var cam = w.Rt.CreateObject("Cam");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
        var canvas = w.Rt.CreateObject("Canvas", typeof(RectTransform));
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(1280, 720);
        var group = w.Rt.CreateObject("ItemsGUI", typeof(RectTransform), canvas.Transform);
        // The header template must be at index 2, hence the two empty entries before it.
        w.Game.OtherObjects.AddRange([null, null, w.Rt.Templates.Get("HeroHpHeader")]);
        var hero = w.Rt.Instantiate(w.Rt.Templates.Get("HeroScout")).GetComponent<HeroScr>()!;
        hero.IsClient = replica;
        w.Step();
        hero.MaxHp = 100f;
        hero.Hp = 57.2f;
        w.Step(90);

        // Exactly one child under the group counts as shown, so the visible rows also fail if a
        // second header is created.
        var header = group.Transform.ChildCount == 1 ? group.Transform.GetChild(0).GetComponent<HeroHpHeaderScr>() : null;
        Assert.Equal(shown, header is not null);
        if (header is null) return;
        Assert.Same(hero.Transform, header.MyParent);
        Assert.Equal("58%", header.Transform.GetChild(0).GetComponent<Text>()!.Content);
    }

    /// <summary>A world whose catalogues hold the shipped header templates and a sprite of its own per spell kind and mark.</summary>
    private static CombatWorld WithHeaderCatalogues()
    {
        var w = new CombatWorld();
        // Thirty-four empty entries make indices 0 to 33 assignable, enough for the highest slot
        // used, 33.
        w.Game.DopObjects.AddRange(Enumerable.Repeat<GameObject?>(null, 34));
        w.Game.DopObjects[30] = w.Rt.Templates.Get("ZombieStatusHeader");
        w.Game.DopObjects[32] = w.Rt.Templates.Get("HeroIconHeader");
        w.Game.DopObjects[33] = w.Rt.Templates.Get("HeroHeaderIcon");
        // The number in each id equals its index, so an expected "spell7" proves that entry 7 was
        // picked.
        w.Game.SpellSprites.AddRange(Enumerable.Range(0, 18).Select(k => new Sprite { Id = "spell" + k }));
        w.Game.DopSprites.AddRange(new[] { "stunned", "frozen", "poisoned" }.Select(id => new Sprite { Id = id }));
        return w;
    }

    /// <summary>
    /// Poison is the exception among the rows: its item has index 6, yet its picture is the
    /// "poisoned" mark and not "spell6".
    /// </summary>
    [Theory]
    [InlineData(nameof(HeroScr.TimeRun), 4, "spell4")]
    [InlineData(nameof(HeroScr.TimeIceShoot), 5, "spell5")]
    [InlineData(nameof(HeroScr.TimeShip), 7, "spell7")]
    [InlineData(nameof(HeroScr.TimePoison), 6, "poisoned")]
    [InlineData(nameof(HeroScr.TimeJilet), 10, "spell10")]
    [InlineData(nameof(HeroScr.TimeOchki), 17, "spell17")]
    public void EachTimedEffectOverAHeroShowsItsOwnIcon(string timer, int icon, string sprite)
    {
        var w = WithHeaderCatalogues();
        var hero = w.Hero(Vector3.Zero);
        // Setting the field by name lets one test body serve six timers. The value 30 outlasts the
        // two steps that follow, so the effect is still running when the icon is read.
        typeof(HeroScr).GetField(timer)!.SetValue(hero, 30);
        w.Step(2);

        var item = Assert.Single(hero.HeaderObj!.Transform.Children).GameObject;
        Assert.Equal(icon, item.GetComponent<HeroHeaderItemScr>()!.SpellIndex);
        Assert.Equal(sprite, item.GetComponent<Image>()!.Sprite?.Id);
    }

    /// <summary>
    /// With both timers running the frozen mark wins. With neither, the header object is inactive
    /// and its sprite is not checked.
    /// </summary>
    [Theory]
    [InlineData(100, 0, "stunned")]
    [InlineData(0, 100, "frozen")]
    [InlineData(100, 100, "frozen")]
    [InlineData(0, 0, null)]
    public void AZombiesHeaderShowsTheStunnedOrTheFrozenMark(int stun, int freeze, string? sprite)
    {
        var w = WithHeaderCatalogues();
        var zombie = w.Zombie(Vector3.Zero);
        zombie.TimeOglushen = stun;
        zombie.TimeFreeze = freeze;
        w.Step();

        Assert.Equal(sprite is not null, zombie.HeaderObj!.ActiveSelf);
        if (sprite is not null) Assert.Equal(sprite, zombie.HeaderObj.GetComponent<Image>()!.Sprite?.Id);
    }

    [Fact]
    public void FrameRateLabelMovesATenthOfTheWayPerFrame()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var label = rt.CreateObject("Fps", typeof(RectTransform));
        var text = label.AddComponent<Text>();
        var fps = label.AddComponent<FpsCounterScr>();
        for (var i = 0; i < 200; i++) rt.Step(1 / 60f);
        // Each frame leaves nine tenths of the old difference, so after 200 frames the starting
        // value has faded (0.9^200 is below 1e-9) and the average equals the frame time.
        Assert.Equal(1 / 60f, fps.deltaTime, 4);
        rt.Step(1 / 30f);
        Assert.Equal(1 / 60f + (1 / 30f - 1 / 60f) * 0.1f, fps.deltaTime, 5);
        Assert.Equal("FPS: " + fps.fpsText, text.Content);
        // One slow frame moves the average from 0.016667 to 0.018333 seconds, and 1 / 0.018333 =
        // 54.5 is shown as 55.
        Assert.Equal("55", fps.fpsText);
    }
}
