/*
 * Assembles the demo's objects, materials, lights and widgets once, through Build; nothing here
 * runs per frame. Build loads the texts and picks the language, then places camera, lights, props,
 * ovens and belt, and ends with the screen UI and the statistics object. Prop and Ui are the two
 * factories beneath it, one for meshes and one for anchored rectangles, and both attach the parent
 * before they write local values. Motion comes from the behaviours added on the way: DemoBelt,
 * DemoProgress, DemoLanguageToggle and DemoStats, which work on the references or sibling
 * behaviours set up here.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Platform.Video;
using PMaterial = Workshop.Platform.Rendering.Material;

namespace Workshop.Platform.Raylib.Demo;

/// <summary>
/// A small lit workshop built in code, standing in for the real scenes while they do not
/// exist: a tiled floor, two ovens (one with smoke), a scrolling belt carrying props, a
/// heart and star row, a language button, a looping video clip and a localised greeting.
/// It is kept in code, not content, so the renderer can be checked without the game.
/// </summary>
public static class DemoScene
{
    public const string GreetingKey = "DEMO_GREETING";
    public const string ButtonKey = "DEMO_BUTTON";

    /// <summary>
    /// Both tables must hold the same keys, and their codes must stay "es" and "en", because
    /// DemoLanguageToggle switches between exactly these two.
    /// </summary>
    public static void AddTexts(Engine engine)
    {
        engine.Localisation.AddTable("es", new Dictionary<string, string>
        {
            [GreetingKey] = "¡Hola! Pulsa el botón — cocción, niño, pingüino",
            [ButtonKey] = "Idioma: español",
        });
        engine.Localisation.AddTable("en", new Dictionary<string, string>
        {
            [GreetingKey] = "Hello! Press the button — cooking, child, penguin",
            [ButtonKey] = "Language: English",
        });
    }

    /// <summary>Builds the demo into the running scene of <paramref name="engine"/>; <paramref name="sprites"/> finds pictures by asset name.</summary>
    public static void Build(Engine engine, Func<string, Sprite?> sprites)
    {
        AddTexts(engine);
        engine.Localisation.SetLanguage("es");
        engine.RenderSettings.AmbientColor = new Color(0.36f, 0.36f, 0.42f);
        engine.RenderSettings.BackgroundColor = new Color(0.16f, 0.18f, 0.24f);

        var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Position = new Vector3(0, 6.2f, -8.2f);
        // LookRotation gets a direction, so the camera's position has to be set first. Target
        // minus position is (0, -5.8, 9.4), a view tilted down by about 32 degrees toward positive
        // Z.
        cam.Rotation = MathUtil.LookRotation(new Vector3(0, 0.4f, 1.2f) - cam.Position);
        var camera = cam.AddBehaviour<Camera>();
        camera.FieldOfView = 50f;

        var sun = new SceneObject(engine, "Sun");
        // The vector points mostly down and toward positive Z, away from the camera's side, so it
        // runs onto the faces the camera sees.
        sun.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f)));
        var sunLight = sun.AddBehaviour<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.95f, 0.85f);
        sunLight.Intensity = 0.85f;

        // This light shares its X with MagicOven but is not parented to it, so moving that oven
        // means moving the light as well.
        PointLight(engine, "OvenGlow", new Vector3(-2.6f, 1.6f, 2.6f), new Color(1f, 0.55f, 0.2f), 1.6f, 5f);
        PointLight(engine, "CoolFill", new Vector3(3.5f, 2.5f, -1f), new Color(0.45f, 0.6f, 1f), 0.6f, 8f);

        // The 7 by 5 tiling has the same ratio as the 1.4 by 1.0 scale, so the tiles keep their
        // proportions; change the two together.
        var floor = Prop(engine, null, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(1.4f, 1, 1.0f),
            new PMaterial { Color = new Color(1f, 1f, 1f), Texture = "Sprites/FloorTile", Smoothness = 0.15f, Tiling = new Vector2(7, 5) });
        // The null-forgiving operator holds because Prop adds a MeshRenderer to each object it
        // returns.
        floor.GetBehaviour<MeshRenderer>()!.CastShadows = false;
        // Back wall
        Prop(engine, null, "Wall", PrimitiveShape.Cube, new Vector3(0, 1.5f, 5.2f), new Vector3(14f, 3f, 0.3f),
            new PMaterial { Color = new Color(0.55f, 0.62f, 0.72f), Smoothness = 0.05f });

        // The ovens stand mirrored at X -2.6 and 2.6. The smoke flag chooses the effect: chimney
        // smoke for this one, sparks at the door for the other.
        Oven(engine, "MagicOven", new Vector3(-2.6f, 0, 3.2f), new Color(0.62f, 0.3f, 0.85f), new Color(1f, 0.45f, 0.9f), sprites, smoke: true);
        Oven(engine, "IronOven", new Vector3(2.6f, 0, 3.2f), new Color(0.55f, 0.58f, 0.62f), new Color(1f, 0.55f, 0.15f), sprites, smoke: false);

        // Belt: a frame, a scrolling surface, rails, and props riding on it.
        var belt = new SceneObject(engine, "Belt");
        // The riding props below repeat this Z of 0.4 as a world coordinate, since they are not
        // children of the belt. Moving the belt in Z without them would leave them behind.
        belt.Position = new Vector3(0, 0, 0.4f);
        var beltBehaviour = belt.AddBehaviour<DemoBelt>();
        Prop(engine, belt, "Frame", PrimitiveShape.Cube, new Vector3(0, 0.25f, 0), new Vector3(8.4f, 0.5f, 1.3f),
            new PMaterial { Color = new Color(0.25f, 0.27f, 0.3f), Smoothness = 0.4f });
        var surface = Prop(engine, belt, "Surface", PrimitiveShape.Cube, new Vector3(0, 0.52f, 0), new Vector3(8.2f, 0.06f, 1.1f),
            new PMaterial { Color = Color.White, Texture = "Sprites/Belt", NormalMap = "Sprites/BeltBump", Smoothness = 0.3f, Tiling = new Vector2(8, 1) });
        // DemoBelt scrolls whatever material this renderer holds. The surface has a material of
        // its own, so no other prop's texture moves with it.
        beltBehaviour.Surface = surface.GetBehaviour<MeshRenderer>();
        // The step of 2 visits only -1 and 1, one rail on each side. Scale applies along the
        // cylinder's own Y axis, so 4.2 sets its length, and the quarter turn about Z then lays
        // that axis along the belt's X.
        for (int side = -1; side <= 1; side += 2)
            Prop(engine, belt, "Rail", PrimitiveShape.Cylinder, new Vector3(0, 0.6f, side * 0.62f), new Vector3(0.08f, 4.2f, 0.08f),
                new PMaterial { Color = new Color(0.95f, 0.75f, 0.2f), Smoothness = 0.7f }).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var shapes = new[] { PrimitiveShape.Sphere, PrimitiveShape.Torus, PrimitiveShape.Capsule, PrimitiveShape.Cone, PrimitiveShape.Cube };
        // Read with the same index as shapes, so it needs at least as many entries.
        var colours = new[] { new Color(0.95f, 0.3f, 0.3f), new Color(0.2f, 0.75f, 0.95f), new Color(0.4f, 0.85f, 0.35f), new Color(1f, 0.7f, 0.2f), new Color(0.85f, 0.45f, 0.95f) };
        for (int i = 0; i < shapes.Length; i++)
        {
            var s = shapes[i] == PrimitiveShape.Capsule ? new Vector3(0.35f, 0.25f, 0.35f) : shapes[i] == PrimitiveShape.Torus ? new Vector3(1.1f, 1.1f, 1.1f) : new Vector3(0.5f, 0.5f, 0.5f);
            // 0.55 is the top of the belt surface: its centre at 0.52 plus half its 0.06 height. A
            // sphere of 0.5 is centred at 0.80. The capsule adds its full Y scale of 0.25, not
            // half, and also lands at 0.80.
            float y = shapes[i] == PrimitiveShape.Capsule ? 0.55f + 0.25f : 0.55f + s.Y / 2;
            // The props start at X -3.6, -1.9, -0.2, 1.5 and 3.2, all inside the belt's range of
            // -4 to 4. With no parent these are world coordinates, which is what DemoBelt compares
            // with the belt's own position.
            var item = Prop(engine, null, "Prop" + i, shapes[i], new Vector3(-3.6f + i * 1.7f, y, 0.4f), s,
                new PMaterial { Color = colours[i], Smoothness = 0.6f });
            // DemoBelt multiplies its spin on the right of this rotation, so the ring turns about
            // its own tilted axis and the tilt of about 29 degrees remains.
            if (shapes[i] == PrimitiveShape.Torus) item.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            beltBehaviour.Items.Add(item);
        }

        BuildUi(engine, sprites);
        new SceneObject(engine, "Stats").AddBehaviour<DemoStats>();
    }

    /// <summary>
    /// 48 frames at 24 per second make a two-second loop. The string is raw but not interpolated,
    /// so the double braces reach the clip parser unchanged. At t = 0.125 the expressions put the
    /// ball at X 70 and Y 110, the top of a bounce, as SVG's Y grows downward; the sine gives four
    /// bounces as t runs from 0 to 1.
    /// </summary>
    const string SpinnerClip = """
        { "width": 320, "height": 180, "fps": 24, "frames": 48,
          "svg": "<svg xmlns='http://www.w3.org/2000/svg' width='320' height='180' viewBox='0 0 320 180'><rect width='320' height='180' rx='18' fill='#23283a'/><g transform='translate(160 90) rotate({{t*360}})'><rect x='-34' y='-34' width='68' height='68' rx='12' fill='#f7b733'/><circle cx='0' cy='-52' r='10' fill='#fc4a1a'/></g><circle cx='{{40 + t*240}}' cy='{{150 - abs(sin(t*pi*4))*40}}' r='12' fill='#4fd1c5'/></svg>" }
        """;

    static void PointLight(Engine engine, string name, Vector3 pos, Color c, float intensity, float range)
    {
        var o = new SceneObject(engine, name) { Position = pos };
        var l = o.AddBehaviour<Light>();
        l.Kind = LightKind.Point;
        l.Color = c;
        l.Intensity = intensity;
        l.Range = range;
    }

    /// <summary>
    /// With no parent, localPos is a world position. The material is stored as given, so passing
    /// one instance to two props makes them share later changes to it.
    /// </summary>
    static SceneObject Prop(Engine engine, SceneObject? parent, string name, PrimitiveShape shape, Vector3 localPos, Vector3 scale, PMaterial material)
    {
        var o = new SceneObject(engine, name);
        // Attached before the local values are written, so they are read in the parent's space.
        if (parent is not null) o.SetParent(parent, worldPositionStays: false);
        o.LocalPosition = localPos;
        o.LocalScale = scale;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = shape;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// The root carries no scale of its own, so the parts are not stretched by it and their offsets
    /// count from floor level. The parts stack without gaps: base from 0 to 0.3, body from 0.3 to
    /// 1.6, dome from 1.6 up.
    /// </summary>
    static void Oven(Engine engine, string name, Vector3 pos, Color body, Color glow, Func<string, Sprite?> sprites, bool smoke)
    {
        var root = new SceneObject(engine, name) { Position = pos };
        // One instance for body and dome, so a change to it at run time recolours both.
        var bodyMat = new PMaterial { Color = body, Smoothness = 0.45f };
        Prop(engine, root, "Base", PrimitiveShape.Cube, new Vector3(0, 0.15f, 0), new Vector3(1.7f, 0.3f, 1.5f), new PMaterial { Color = body * 0.6f, Smoothness = 0.2f });
        Prop(engine, root, "Body", PrimitiveShape.Cube, new Vector3(0, 0.95f, 0), new Vector3(1.5f, 1.3f, 1.3f), bodyMat);
        Prop(engine, root, "Dome", PrimitiveShape.Hemisphere, new Vector3(0, 1.6f, 0), new Vector3(1.3f, 0.8f, 1.1f), bodyMat);
        // Negative Z faces the camera. The body's front lies at -0.65, so a door centred at -0.66
        // and 0.05 thick stands out by 0.035 and is not hidden inside the body.
        Prop(engine, root, "Door", PrimitiveShape.Cube, new Vector3(0, 0.9f, -0.66f), new Vector3(0.9f, 0.75f, 0.05f),
            new PMaterial { Color = new Color(0.1f, 0.08f, 0.08f), Emission = glow * 0.9f, Smoothness = 0.9f });
        Prop(engine, root, "Chimney", PrimitiveShape.Cylinder, new Vector3(0.45f, 2.05f, 0.3f), new Vector3(0.25f, 0.35f, 0.25f),
            new PMaterial { Color = new Color(0.3f, 0.3f, 0.33f), Smoothness = 0.3f });
        Prop(engine, root, "Knob", PrimitiveShape.Sphere, new Vector3(0.55f, 1.45f, -0.68f), new Vector3(0.14f, 0.14f, 0.14f),
            new PMaterial { Color = new Color(0.95f, 0.8f, 0.3f), Smoothness = 0.8f });

        if (smoke)
        {
            var fx = new SceneObject(engine, "Smoke");
            fx.SetParent(root, worldPositionStays: false);
            // Shares the chimney's X and Z and starts 0.4 above its centre; move both together.
            fx.LocalPosition = new Vector3(0.45f, 2.45f, 0.3f);
            var p = fx.AddBehaviour<ParticleEffect>();
            // 14 particles a second living 2.2 seconds keep about 31 alive.
            p.EmissionRate = 14f;
            p.Lifetime = 2.2f;
            p.Speed = 0.9f;
            p.Spread = 14f;
            // This pull points up and sideways, so the smoke drifts as it rises instead of
            // falling.
            p.Gravity = new Vector3(0.25f, 0.15f, 0);
            p.StartSize = 0.25f;
            p.EndSize = 0.9f;
            p.StartColor = new Color(0.85f, 0.85f, 0.9f, 0.75f);
            p.EndColor = new Color(0.6f, 0.6f, 0.65f, 0f);
        }
        else
        {
            var fx = new SceneObject(engine, "Sparks");
            fx.SetParent(root, worldPositionStays: false);
            fx.LocalPosition = new Vector3(0, 1.0f, -0.75f);
            // Tips the emitter's up axis by about 69 degrees toward negative Z, out from the door
            // and toward the camera.
            fx.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f);
            var p = fx.AddBehaviour<ParticleEffect>();
            p.EmissionRate = 30f;
            p.Lifetime = 0.8f;
            p.Speed = 2.2f;
            p.Spread = 35f;
            p.Gravity = new Vector3(0, -6f, 0);
            p.StartSize = 0.09f;
            p.EndSize = 0.02f;
            p.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
            p.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        }

        // A progress bar floating over the oven: a world-space canvas following its projection.
        var canvasObj = new SceneObject(engine, "Canvas");
        canvasObj.SetParent(root, worldPositionStays: false);
        canvasObj.LocalPosition = new Vector3(0, 2.9f, 0);
        var canvas = canvasObj.AddBehaviour<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Frame and bar below stretch over the whole canvas, so this size alone sets how large the
        // progress bar is.
        canvasObj.AddBehaviour<RectTransform>().SizeDelta = new Vector2(220, 36);
        var frame = Ui(engine, canvasObj, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        frame.AddBehaviour<Image>().Sprite = sprites("Sprites/BarFrame");
        var fill = Ui(engine, canvasObj, "Bar", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = fill.AddBehaviour<Image>();
        fillImage.Sprite = sprites("Sprites/BarFill");
        fillImage.FillMethod = FillMethod.Horizontal;
        // DemoProgress does nothing until Target is set. With its default of 3 seconds it fills
        // the bar, holds it full for about 1.2 seconds more, as it restarts past 1.4, and begins
        // again.
        canvasObj.AddBehaviour<DemoProgress>().Target = fillImage;
    }

    /// <summary>
    /// Anchors are fractions of the parent's rectangle. Where both are equal, size is the element's
    /// own size; where they span 0 to 1, size is added to the parent's, so negative values make
    /// margins. Without a pivot argument the RectTransform keeps its default.
    /// </summary>
    static SceneObject Ui(Engine engine, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(engine, name);
        o.SetParent(parent, worldPositionStays: false);
        var rt = o.AddBehaviour<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        if (pivot is { } p) rt.Pivot = p;
        return o;
    }

    static void BuildUi(Engine engine, Func<string, Sprite?> sprites)
    {
        var root = new SceneObject(engine, "Canvas");
        root.AddBehaviour<Canvas>();
        root.AddBehaviour<RectTransform>();

        // Greeting panel at the top centre.
        var panel = Ui(engine, root, "Panel", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1100, 150), new Vector2(0.5f, 1f));
        panel.AddBehaviour<Image>().Sprite = sprites("Sprites/Panel");
        // Stretched over the panel with margins: 1100 by 150 less 80 and 40 leaves 1020 by 110 for
        // the text.
        var greeting = Ui(engine, panel, "Greeting", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-80, -40));
        var label = greeting.AddBehaviour<Label>();
        label.FontSize = 46;
        label.Color = new Color(0.2f, 0.18f, 0.15f);
        label.Bold = true;
        // The label is given a key and no text, so its words come from the language tables and can
        // follow the language button.
        greeting.AddBehaviour<LocalisedText>().Key = GreetingKey;

        // Hearts at the top left, stars at the top right.
        for (int i = 0; i < 3; i++)
        {
            // Offsets count from the top left corner, which puts the centres at X 70, 165 and 260.
            var h = Ui(engine, root, "Heart" + i, new Vector2(0, 1), new Vector2(0, 1), new Vector2(70 + i * 95, -70), new Vector2(84, 78));
            var img = h.AddBehaviour<Image>();
            img.Sprite = sprites(i < 2 ? "Sprites/HeartFull" : "Sprites/HeartEmpty");
            img.PreserveAspect = true;
        }
        for (int i = 0; i < 3; i++)
        {
            // Offsets count from the right edge: -260, -165 and -70, a mirror of the hearts'
            // spacing.
            var s = Ui(engine, root, "Star" + i, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-260 + i * 95, -70), new Vector2(84, 80));
            var img = s.AddBehaviour<Image>();
            img.Sprite = sprites(i < 2 ? "Sprites/StarFull" : "Sprites/StarEmpty");
            img.PreserveAspect = true;
            if (i == 1)
            {
                // Only the middle star is partly filled, which shows the radial fill beside two
                // ordinary images.
                img.FillMethod = FillMethod.Radial360;
                img.FillAmount = 0.7f;
            }
        }

        // The language button at the bottom centre.
        var button = Ui(engine, root, "LanguageButton", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(520, 130));
        button.AddBehaviour<Image>().Sprite = sprites("Sprites/Button");
        button.AddBehaviour<Button>();
        // Must sit on the same object as the Button, because it looks the button up there in Start
        // and otherwise never hears a click.
        button.AddBehaviour<DemoLanguageToggle>();
        var caption = Ui(engine, button, "Caption", Vector2.Zero, Vector2.One, new Vector2(0, 4), new Vector2(-40, -20));
        var cl = caption.AddBehaviour<Label>();
        cl.FontSize = 48;
        cl.Bold = true;
        caption.AddBehaviour<LocalisedText>().Key = ButtonKey;

        // A round pause button at the bottom right with an icon, and a rounded info chip at the bottom left.
        var pause = Ui(engine, root, "Pause", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-100, 100), new Vector2(120, 120));
        pause.AddBehaviour<Image>().Sprite = sprites("Sprites/ButtonRound");
        pause.AddBehaviour<Button>();
        // Margins of 50 shrink the icon to 70 by 70 within the 120 button.
        var icon = Ui(engine, pause, "Icon", Vector2.Zero, Vector2.One, new Vector2(0, 2), new Vector2(-50, -50));
        icon.AddBehaviour<Image>().Sprite = sprites("Sprites/IconPause");
        // Anchors and pivot are all at the lower left, so 40, 40 is the gap between the chip's
        // corner and the screen's.
        var chip = Ui(engine, root, "Chip", Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(420, 80), Vector2.Zero);
        var chipImage = chip.AddBehaviour<Image>();
        chipImage.Color = new Color(0.08f, 0.09f, 0.12f, 0.7f);
        chipImage.CornerRadius = 24;
        // The chip is only a backdrop, so it is kept out of pointer hits.
        chipImage.RaycastTarget = false;
        // A little looping clip, as the loading screen shows them: prepared frame by frame, then played.
        var video = Ui(engine, root, "Video", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(320, 180), new Vector2(1, 0.5f));
        // The rectangle is 320 by 180, the clip's own size, so the picture is not stretched.
        var player = video.AddBehaviour<VideoPlayer>();
        player.Clip = VideoClip.FromJson(SpinnerClip, "Video/DemoSpinner");
        player.PlayOnAwake = true;
        video.AddBehaviour<RawImage>().Texture = player.Texture;

        var chipText = Ui(engine, chip, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-30, 0));
        var ct = chipText.AddBehaviour<Label>();
        // Fixed text without a LocalisedText, so it stays the same when the language changes.
        ct.Text = "Entregas: 3 / 5  ·  Puntos: 120";
        ct.FontSize = 30;
        ct.Alignment = TextAlignment.Left;
    }
}
