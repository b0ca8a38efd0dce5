/*
 * Checks that levels, props, scenes, texts and sounds in the shipped content fit what the game
 * code expects of them. The tests share one ShippedContent, reach objects by walking its trees,
 * and pick them out by behaviour type, tag or template name. Theories run once per prop template,
 * start tag or sound receiver, so a failure points to the item concerned. Several tests first
 * require that something was found, because a search that finds nothing would otherwise pass.
 */
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform.Localisation;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Content;

/// <summary>
/// The rules the code takes for granted of the shipped content: the level order, the pool and
/// skin tables, the tags the level start looks up, the localisation keys and the sound names.
/// </summary>
public sealed class ShippedContentTests(ShippedContent content) : IClassFixture<ShippedContent>
{
    [Fact]
    public void The_levels_are_numbered_0_to_8_without_gaps_and_level_0_is_the_tutorial()
    {
        // The levels come sorted by levelID, so a gap or a duplicate shows up as a mismatch: 0, 1,
        // 1, 3 fails at the third place. Adding a level means raising the 9.
        Assert.Equal(Enumerable.Range(0, 9), content.Levels.Select(l => l.levelID));
        var tutorial = content.Levels[0];
        Assert.All(tutorial.Props, p => Assert.IsType<PropTutorial>(p));
        // SingleOrDefault gives null for none and throws for two, so this demands exactly one.
        Assert.NotNull(ShippedContent.Walk(tutorial.Scenario!).SelectMany(o => o.Behaviours).OfType<BookTutorial>().SingleOrDefault());
        Assert.NotNull(ShippedContent.Walk(tutorial.Scenario!).SelectMany(o => o.Behaviours).OfType<TexturizadorTutorial>().SingleOrDefault());
        // The tutorial oven points to "the first tube of the scene": there must be only one.
        Assert.IsType<TubeTutorial>(Assert.Single(ShippedContent.Walk(tutorial.Scenario!).SelectMany(o => o.Behaviours).OfType<TubeBehaviour>()));
    }

    [Fact]
    public void Every_level_has_a_copy_count_per_prop_kind_a_positive_win_count_and_a_maximum_score()
    {
        Assert.All(content.Levels, l =>
        {
            // Copy counts pair with prop kinds by index. Spare counts at the end are tolerated,
            // but a kind without a count is not.
            Assert.True(l.MaxProps.Length >= l.Props.Length, $"level {l.levelID}: {l.MaxProps.Length} copy counts for {l.Props.Length} kinds");
            Assert.True(l.winCount > 0 && l.MaxScore > 0, $"level {l.levelID}");
            // At least one kind needs a count above zero, or the level would have no prop to
            // deliver.
            Assert.True(l.Props.Take(l.Props.Length).Zip(l.MaxProps).Any(k => k.Second > 0), $"level {l.levelID} spawns nothing");
        });
        // The last level fills more than one recipe page.
        Assert.True(content.Levels[^1].Props.Length > 7);
    }

    [Fact]
    public void Every_level_has_its_open_and_its_locked_picture_for_the_level_select()
    {
        // Level 3, for example, needs both Sprites/LevelSelect/Level3 and
        // Sprites/LevelSelect/Level3Locked.
        var missing = content.Levels
            .SelectMany(l => new[] { $"Sprites/LevelSelect/Level{l.levelID}", $"Sprites/LevelSelect/Level{l.levelID}Locked" })
            .Where(name => !content.Db.Exists(name))
            .ToList();
        Assert.True(missing.Count == 0, "missing level pictures: " + string.Join(", ", missing));
    }

    public static TheoryData<string> PropTemplates()
    {
        var data = new TheoryData<string>();
        // Theory data comes from a static member, which cannot reach the injected fixture, so the
        // content is loaded again here. A new template in the props folder is covered without
        // touching the test.
        foreach (var name in new ShippedContent().Db.Names)
            if (name.StartsWith("Templates/Props/", StringComparison.Ordinal)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(PropTemplates))]
    public void A_prop_has_one_skin_per_recipe_step_plus_the_raw_one_a_glow_and_a_recipe_card(string template)
    {
        var prop = content.Db.LoadTemplate(template).GetBehaviour<PropBehaviour>();
        Assert.NotNull(prop);
        Assert.NotNull(prop.recipe);
        // ProcessSkins is not public and is fetched by its name in a string. Renaming the field
        // still compiles, but GetField then returns null and this line throws.
        var skins = (Platform.Rendering.Material?[])typeof(PropBehaviour).GetField("ProcessSkins", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(prop)!;
        // A recipe of two tasks needs three skins: the raw one and one after each task.
        Assert.Equal(prop.recipe.Tasks.Length + 1, skins.Length);
        Assert.All(skins, Assert.NotNull);
        Assert.NotNull(prop.glow);
        Assert.NotNull(prop.recipe.RecipePrefab);
        // The skin goes on the first mesh renderer, which must wear the raw skin to begin with.
        var first = prop.SceneObject.GetBehaviourInChildren<Platform.Rendering.MeshRenderer>(includeInactive: true);
        // Compares references, so an equal-looking second material does not pass.
        Assert.Same(skins[0], first!.Material);
    }

    const string FinishedMark = "Sprites/FinishedMark";

    [Theory]
    [MemberData(nameof(PropTemplates))]
    public void A_finished_prop_and_its_finished_picture_on_the_recipe_card_carry_the_badge_and_the_raw_ones_do_not(string template)
    {
        var prop = content.Db.LoadTemplate(template).GetBehaviour<PropBehaviour>()!;
        // On the prop: a panel over the scene, hidden until the last step is done.
        var mark = prop.finishedMark;
        Assert.NotNull(mark);
        Assert.True(mark.IsChildOf(prop.SceneObject), $"{template}: the badge hangs off another object");
        Assert.False(mark.ActiveSelf);
        // The canvas has to sit on the badge object itself; if it is missing, the comparison is
        // with null and fails. The picture checked next may be anywhere below it.
        Assert.Equal(CanvasRenderMode.WorldSpace, mark.GetBehaviour<Canvas>()?.RenderMode);
        Assert.Contains(ShippedContent.Walk(mark), o => o.GetBehaviour<Image>()?.Sprite?.AssetName == FinishedMark);

        // On the card: over the finished picture, never over the raw one.
        var card = prop.recipe!.RecipePrefab!;
        // Finds the one child of the card with the given name and looks only at that picture's
        // direct children. The result is null without a badge, and two badges throw.
        string? Badged(string picture) => card.Children.Single(c => c.Name == picture).Children
            .Select(c => c.GetBehaviour<Image>()?.Sprite?.AssetName).SingleOrDefault(a => a == FinishedMark);
        Assert.Equal(FinishedMark, Badged("Finished"));
        Assert.Null(Badged("Arrives"));
    }

    [Fact]
    public void Every_world_has_at_least_two_prop_kinds_in_play()
    {
        // Distinct works on world and object name together, so a kind used in five levels counts
        // once. Tutorial props are left out.
        var kinds = content.Levels.SelectMany(l => l.Props).Where(p => p is not PropTutorial).Select(p => (p.world, p.SceneObject.Name)).Distinct().ToList();
        // Going through the enum's values means a newly added world is held to the same rule.
        Assert.All(Enum.GetValues<PropBehaviour.PropWorld>(), w => Assert.True(kinds.Count(k => k.world == w) >= 2, $"{w} has fewer than two kinds"));
    }

    /// <summary>The tagged objects the level start looks up, with how many it needs.</summary>
    public static TheoryData<string, int> StartTags => new()
    {
        { Constantes.TAG_END, 1 }, { Constantes.TAG_WIN, 1 }, { Constantes.TAG_PROP_START, 1 }, { Constantes.TAG_PAPER, 1 },
        { Constantes.TAG_RECIPIES, 1 }, { Constantes.TAG_RECIPIES_CONTAINER, 2 }, { Constantes.TAG_BELT, 1 },
        { "Recetas", 1 }, { "CerrarRecetas", 1 }, { Constantes.TAG_STARS, 1 },
    };

    [Theory]
    [MemberData(nameof(StartTags))]
    public void Every_level_finds_each_tag_of_the_start_sequence_in_the_game_scene_or_its_scenario(string tag, int count)
    {
        Assert.All(content.Levels, l =>
        {
            // The scene and the level's scenario are counted together, because a tagged object may
            // live in either. One copy in each makes two, which fails where one is expected.
            var objects = content.GameScene.SelectMany(ShippedContent.Walk).Concat(ShippedContent.Walk(l.Scenario!)).ToList();
            Assert.True(objects.Count(o => o.Tag == tag) == count, $"level {l.levelID}: {objects.Count(o => o.Tag == tag)} objects tagged \"{tag}\", {count} expected");
            // OfType also accepts derived types, so a specialised book in a scenario counts
            // towards the single one allowed.
            Assert.Single(objects.SelectMany(o => o.Behaviours).OfType<BookBehaviour>());
            Assert.Single(objects.SelectMany(o => o.Behaviours).OfType<PlayerController>());
            Assert.Single(objects.SelectMany(o => o.Behaviours).OfType<GameStarter>());
            // One tube per world of the level's props, so every prop can be delivered.
            var worlds = objects.SelectMany(o => o.Behaviours).OfType<TubeBehaviour>().Select(t => t.World).ToHashSet();
            Assert.All(l.Props, p => Assert.Contains(p.world, worlds));
            // Every step of every recipe has an oven of its type.
            var ovens = objects.SelectMany(o => o.Behaviours).OfType<OvenBehaviour>().Select(o => o.Type).ToHashSet();
            Assert.All(l.Props.SelectMany(p => p.recipe!.Tasks), t => Assert.Contains(t.Type, ovens));
        });
    }

    [Fact]
    public void Every_localisation_key_in_use_has_a_text_in_both_languages()
    {
        // These keys are listed by hand because the walk below only finds keys held by
        // LocalisedText labels.
        var used = new SortedSet<string>(StringComparer.Ordinal)
        {
            Constantes.KEY_OVEN_GOTO, Constantes.KEY_OVEN_COOKING, Constantes.KEY_OVEN_TAKE, Constantes.KEY_TUBE_GOTO,
        };
        foreach (var (_, root) in content.Trees())
            foreach (var o in ShippedContent.Walk(root))
                foreach (var t in o.Behaviours.OfType<LocalisedText>())
                    used.Add(t.Key);
        // Fails if the walk stops finding labels, which would otherwise leave little to check.
        Assert.Contains("GAME_TUTORIAL_PROP_TAKE", used);

        foreach (var language in new[] { "es", "en" })
        {
            var texts = content.Db.Load<LocalisationTable>("Localisation/" + language).Texts;
            var missing = used.Where(k => !texts.TryGetValue(k, out var text) || string.IsNullOrWhiteSpace(text)).ToList();
            Assert.True(missing.Count == 0, $"{language} has no text for {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void The_workers_marks_have_the_sounds_of_an_accepted_tap_and_of_a_walk()
    {
        var worker = content.GameScene.SelectMany(ShippedContent.Walk).SelectMany(o => o.Behaviours).OfType<PlayerController>().Single();
        foreach (var (mark, name) in new[] { (worker.MarkObject, "Click"), (worker.MarkObjectFloor, "MoveClick") })
        {
            Assert.NotNull(mark);
            // Inactive objects are searched too, so a mark that is hidden at the start still has
            // its controller found.
            var sc = mark.GetBehaviourInChildren<SoundController>(includeInactive: true);
            Assert.NotNull(sc);
            int i = sc.TriggerName.IndexOf(name);
            // Names and sounds pair by index, so finding the name is not enough: with three names
            // and two sounds, the third name has index 2 and fails. A missing name gives -1 and
            // fails as well.
            Assert.True(i >= 0 && i < sc.sounds.Length && sc.sounds[i].clip is not null, $"{mark.Name} has no sound \"{name}\"");
        }
    }

    /// <summary>Which object receives which sound names from the game, found by the behaviour it carries.</summary>
    public static TheoryData<string, string[]> SoundReceivers => new()
    {
        { nameof(OvenBehaviour), ["GetObject", "DropObject", "Cook", "EndCook", "Burning", "Break", "Fixed"] },
        { nameof(TubeBehaviour), ["GetObject", "DropObject", "Break", "Fix"] },
        { nameof(PaperBehaviour), ["Trash"] },
        { nameof(CintasSound), ["Init", "Loop"] },
        { nameof(PlayerController), ["Click", "ClickMov", "InvalidClick", "Pick", "DropObject"] },
        { "Recetas", ["Open", "Close"] },
    };

    [Theory]
    [MemberData(nameof(SoundReceivers))]
    public void Every_sound_name_the_game_sends_has_an_effect_on_the_object_that_receives_it(string receiver, string[] names)
    {
        var found = 0;
        foreach (var (where, root) in content.Trees())
            foreach (var o in ShippedContent.Walk(root))
            {
                // A receiver is recognised by its tag, as "Recetas" is, or by the class name of a
                // behaviour or of its direct base class. A class two levels below the named one
                // would be passed over.
                bool receives = o.Tag == receiver || o.Behaviours.Any(b => b.GetType().Name == receiver || b.GetType().BaseType?.Name == receiver);
                if (!receives) continue;
                found++;
                // The controller must be on the receiving object itself; one on a child does not
                // count.
                var sc = o.GetBehaviour<SoundController>();
                Assert.True(sc is not null, $"{where}: {o.PathFrom(null)} has no SoundController");
                foreach (var n in names)
                {
                    int i = sc.TriggerName.IndexOf(n);
                    Assert.True(i >= 0 && i < sc.sounds.Length && sc.sounds[i].clip is not null, $"{where}: {o.PathFrom(null)} has no sound \"{n}\"");
                }
            }
        // If a class or tag were renamed, no object would match and the loop would check nothing,
        // so at least one receiver is required.
        Assert.True(found > 0, $"nothing in the content receives the sounds of {receiver}");
    }
}
