/*
 * Builds the sample screens that the tool photographs, and manages the scene they stand in.
 * ShotScenes.InstallPersistent runs once at the start; ShotRunner then calls Clear before each
 * shot's Build, so a shot starts from an empty active scene. Shots.All yields the list, with the
 * ProgressShots first, and most builds begin with Backdrop and put a dialog or sample widgets over
 * it. A shot that must be caught in motion uses BeforeCapture to act three frames before its
 * settle count, or Ready to wait for a state. The content is fixed, so pictures from different
 * runs can be compared.
 */
using System.Numerics;
using Nimbrel.Dialog;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.UIShots;

/// <summary>The scene the shots are built in, and the persistent interface (camera, header, overlays) they share.</summary>
public static class ShotScenes
{
    private static GameObject? _persistent;

    /// <summary>
    /// Must run before the first Clear. The root is marked to outlive scene changes because Clear
    /// destroys the root objects of the loaded scenes between shots.
    /// </summary>
    public static void InstallPersistent()
    {
        _persistent = new GameObject(PersistentRoot.Name, rect: true);
        _persistent.RectTransform.Stretch();
        GameObject.DontDestroyOnLoad(_persistent);
        Fader.Create(_persistent.Transform);
        UIOverlays.Install(_persistent.Transform);
    }

    /// <summary>Removes everything the last shot built and makes a fresh scene active.</summary>
    public static void Clear()
    {
        // Both lists are copied with ToArray, so that destroying objects cannot disturb the lists
        // being walked.
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                GameObject.Destroy(root);
            }
        }

        // The header belongs to the persistent interface and is not destroyed above, so it is
        // hidden here; Backdrop shows it again with the new shot's title.
        Header.Instance?.Hide();
        // The random suffix keeps the new scene's name apart from those of earlier shots, which
        // are emptied here but not unloaded.
        var next = SceneManager.CreateScene("Shot" + Guid.NewGuid().ToString("N")[..6]);
        SceneManager.SetActiveScene(next);
    }

    /// <summary>A colourful stand-in for a screen, so that backdrops have something to blur.</summary>
    public static UICanvas Backdrop(string title)
    {
        var canvas = NimbrelCanvas.Create("Screen", null, 0);
        var bg = UIBuild.Rect("Background", canvas.Transform, Vector2.Zero);
        bg.RectTransform.Stretch();
        bg.AddComponent<UIImage>().Color = new Color(0.07f, 0.09f, 0.15f);
        Color[] colours = [new(0.9f, 0.3f, 0.4f), new(0.3f, 0.7f, 0.9f), new(0.95f, 0.75f, 0.2f), new(0.5f, 0.85f, 0.5f), new(0.7f, 0.45f, 0.95f)];
        for (var i = 0; i < 10; i++)
        {
            // Two rows of five: i % 5 picks the column and the integer division i / 5 the row.
            // Tile 7 is column 2, row 1, at (-780 + 2 * 390, -170 + 360) = (0, 190).
            var tile = UIBuild.Rect("Tile" + i, canvas.Transform, new Vector2(300, 300), new Vector2(-780 + i % 5 * 390, -170 + i / 5 * 360));
            var image = tile.AddComponent<UIImage>();
            // Five colours over five columns give the two tiles of a column the same colour.
            image.Color = colours[i % colours.Length];
            image.CornerRadius = 30;
            UIBuild.Text("Caption", tile.Transform, "Song " + (i + 1), new Vector2(280, 60), new Vector2(0, 100), 34f).Color = Color.Black;
        }

        Header.Instance?.SetTitle(title).Show();
        return canvas;
    }
}

/// <summary>The pictures the tool takes.</summary>
public static class Shots
{
    /// <summary>
    /// Walking this list builds nothing; the Build actions run later, one by one, from ShotRunner.
    /// A name must be unique, because it becomes the file name and is what --only matches exactly.
    /// </summary>
    public static IEnumerable<Shot> All()
    {
        foreach (var shot in ProgressShots.All())
        {
            yield return shot;
        }

        yield return new Shot("messages", () =>
        {
            ShotScenes.Backdrop("待機所");
            // Neither dialog is awaited, so the message opens while the options dialog is still up
            // and the picture can show both.
            OpenAsync<Option.DialogOptionContent>(d => d.Initialize(false)).Forget();
            OpenAsync<DialogSimpleContent>(d => d.Initialize("通信エラーが発生しました\n時間を置いて再度お試しください")).Forget();
        });
        yield return new Shot("text", BuildTextSampler);
        // Carries the list from Build to BeforeCapture, which runs at frame 45 - 3 = 42, so the
        // drag has three frames to show before the capture.
        RecyclingListView? dragged = null;
        yield return new Shot("list-drag", () => dragged = BuildList(), BeforeCapture: () => MidDrag(dragged!));
        yield return new Shot("scroll-variants", BuildScrollVariants, SettleFrames: 90);
        // The short settle time catches the particles alive: at 60 frames a second, 20 frames are
        // about 0.33 seconds, and the shortest particle lifetime in BuildEffects is 0.8.
        yield return new Shot("effects", BuildEffects, SettleFrames: 20);
        yield return new Shot("music-sort", () =>
        {
            ShotScenes.Backdrop("楽曲選択");
            OpenAsync<DialogMusicSortOptionContent>(d => d.Initialize(new MusicSelect.MusicSortOptionModel())).Forget();
        });
        yield return new Shot("story-option", () =>
        {
            ShotScenes.Backdrop("資料閲覧");
            OpenAsync<DialogStoryOptionContent>(d => d.Initialize(new Story.StoryOptionModel())).Forget();
        });
        yield return new Shot("transition-half", () =>
        {
            ShotScenes.Backdrop("楽曲選択");
            var canvas = NimbrelCanvas.Create("Transition", null, 500);
            var go = UIBuild.Rect("Triangles", canvas.Transform, Vector2.Zero);
            go.RectTransform.Stretch();
            var transition = go.AddComponent<TriangleTransition.TriangleTransition>();
            transition.Color = new Color(0.18f, 0.42f, 0.72f);
            // Backdrop has just shown the header, so it is hidden again to keep it out of this
            // picture.
            Header.Instance?.Hide();
            transition.ShowDistanceA = 220f;
            transition.ShowDistanceB = 260f;
            // Value is set once and not animated, so the transition stands still halfway.
            transition.Value = 0.5f;
            // The centre follows the window size: at 1280x720 it is (1024, 540).
            transition.SetCenter(new Vector2(Screen.Width * 0.8f, Screen.Height * 0.75f));
        });
        // The order must match the dialog's tabs, because the position in this array is the tab
        // index that gets clicked.
        string[] panels = ["game", "screen", "volume"];
        for (var i = 0; i < panels.Length; i++)
        {
            // A for loop has one i for all its rounds, and the click runs after the list has been
            // walked to its end, when i is 3. The copy keeps 0, 1 or 2 for its own shot.
            var tab = i;
            // Declared inside the loop so that each shot has its own dialog. It stays null until
            // the dialog has been created, and the click is then skipped.
            Option.DialogOptionContent? options = null;
            yield return new Shot("options-" + panels[i], () =>
            {
                ShotScenes.Backdrop("楽曲選択");
                OpenAsync<Option.DialogOptionContent>(d =>
                {
                    options = d;
                    d.Initialize(false);
                }).Forget();
            }, BeforeCapture: () => options?.TabGroup.Tabs[tab].Button.Click());
        }

        yield return new Shot("licences", () =>
        {
            ShotScenes.Backdrop("タイトル");
            // The first entry is much longer than the others and mixes Latin and Japanese text, so
            // the picture shows wrapping and items of uneven length.
            var data = new DialogAutoLayoutTextData
            {
                TextElementsRaw =
                [
                    new TextElement(0, "<size=34><color=#66DDFF>VL Gothic</color></size>", "Copyright (c) 1990-2003 Wada Laboratory, the University of Tokyo. Copyright (c) 2003-2004 Electronic Font Open Laboratory (/efont/). Copyright (C) 2002-2014 M+ FONTS PROJECT. Copyright (C) 2006-2014 Daisuke SUZUKI. Copyright (C) 2006-2014 Project Vine. All rights reserved. 再配布および使用は、改変の有無にかかわらず、以下の条件を満たす場合に限り許可されます。"),
                    new TextElement(1, "<size=34><color=#66DDFF>raylib</color></size>", "This software is provided 'as-is', without any express or implied warranty. In no event will the authors be held liable for any damages arising from the use of this software."),
                    new TextElement(2, "<size=34><color=#66DDFF>R3</color></size>", "MIT License. Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated documentation files."),
                ],
            };
            OpenAsync<DialogAutoLayoutTextListContent>(d => d.Initialize("ライセンス表記", data)).Forget();
        });
        yield return new Shot("jump-flooding", BuildJumpFlooding, SettleFrames: 10);
        yield return new Shot("snackbar-half", () =>
        {
            ShotScenes.Backdrop("待機所");
            // The capture waits for a frame, from the fifth on, where the banner's Y lies between
            // 10 and 50, which is partway through its slide. If no frame falls in that range, the
            // picture is taken at frame 605.
            Snackbar.Instance!.Notify(new Notice("称号条件を達成しました", "Morning Relay を FULL COMBO でクリア"));
        }, SettleFrames: 5, Ready: () => Snackbar.Instance is { IsBannerShown: true, BannerY: > 10f and < 50f });
    }

    private sealed class Row : Component
    {
        /// <summary>
        /// The four fields are null until Create sets them, so a Row has to come from Create before
        /// Render may be called.
        /// </summary>
        public UIImage Background = null!;
        public UIText Number = null!;
        public UIText Title = null!;
        public UIText Score = null!;

        public static Row Create(RectTransform parent)
        {
            var go = UIBuild.Rect("Row", parent, Vector2.Zero);
            var bg = go.AddComponent<UIImage>();
            bg.CornerRadius = 12;
            var row = go.AddComponent(new Row
            {
                Background = bg,
                Number = UIBuild.Text("Number", go.Transform, string.Empty, new Vector2(100, 60), Vector2.Zero, 36f),
                Title = UIBuild.Text("Title", go.Transform, string.Empty, Vector2.Zero, Vector2.Zero, 34f, TextAlignment.Left),
                Score = UIBuild.Text("Score", go.Transform, string.Empty, new Vector2(200, 60), Vector2.Zero, 34f, TextAlignment.Right),
            });
            row.Number.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0));
            row.Score.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-24, 0));
            // The title fills what the other two leave: the number takes 10 + 100 = 110 on the
            // left and the score 24 + 200 = 224 on the right, inside the margins of 130 and 240. A
            // row 1200 wide leaves 830 for the title; one 520 wide leaves 150, where the ellipsis
            // matters.
            row.Title.RectTransform.Stretch(130, 0, 240, 0);
            row.Title.Overflow = TextOverflow.Ellipsis;
            return row;
        }

        /// <summary>
        /// Rows are reused for other indexes while scrolling, so this must set everything that
        /// depends on the index; anything left out would keep the previous item's value.
        /// </summary>
        public void Render(int index)
        {
            // The shade follows the item's index, not the reused row, so the stripes stay with
            // their items during a scroll.
            Background.Color = index % 2 == 0 ? new Color(0.14f, 0.18f, 0.27f) : new Color(0.11f, 0.14f, 0.21f);
            Number.Text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Title.Text = "楽曲 No." + (index + 1) + " <color=#88CCFF>— Morning Relay</color>";
            // The fixed digit width keeps the scores aligned between rows. Index 40 gives
            // 1,000,000 - 125,480 = 874,520, padded to "0874520".
            Score.Text = "<mspace=0.62em>" + (1_000_000 - index * 3_137).ToString("D7", System.Globalization.CultureInfo.InvariantCulture) + "</mspace>";
        }
    }

    private static RecyclingListView BuildList()
    {
        var canvas = ShotScenes.Backdrop("ランキング");
        var panel = UIBuild.Panel("Panel", canvas.Transform, new Vector2(1300, 860), new Vector2(0, 60));
        UIBuild.Text("Caption", panel.Transform, "200 rows, dragged", new Vector2(1200, 60), new Vector2(0, -385), 32f).Color = UIStyle.TextDim;
        var view = UIBuild.Rect("List", panel.Transform, new Vector2(1240, 740), new Vector2(0, 30));
        view.AddComponent<RectMask>();
        // A row takes 84 + 8 = 92 along the scroll direction, so the view of 740 holds about eight
        // of the 200 rows.
        var list = view.AddComponent(new RecyclingListView { CellSize = 84, Spacing = 8, PaddingStart = 8, PaddingEnd = 8, CellCrossSize = 1200 });
        // The row factory and the render callback go in first, then the count, then the jump,
        // which needs items to jump to.
        list.Initialize(Row.Create, (row, i) => row.Render(i));
        list.SetItemCount(200);
        // Starting at 40 leaves rows on both sides, so the drag is not stopped by an end of the
        // list.
        list.JumpToIndex(40);
        return list;
    }

    /// <summary>
    /// Sends a begin and one move but no end, so the list is captured as if the pointer were still
    /// held down. The list must already be laid out, since the drag starts from its place on the
    /// screen.
    /// </summary>
    private static void MidDrag(RecyclingListView list)
    {
        var handler = (IDragHandler)list;
        // The centre of the list's own screen rectangle keeps the pointer inside it at any window
        // size.
        var at = list.RectTransform.GetScreenRect().Center;
        handler.OnBeginDrag(new PointerEvent(0, at, new Vector2(0, -20), at));
        handler.OnDrag(new PointerEvent(0, at - new Vector2(0, 137), new Vector2(0, -137), at));
    }

    /// <summary>
    /// Puts three scroll views side by side: a looping, snapping list on an arc, a grid of five
    /// across, and a carousel. They share no state, and each is given its callbacks before its
    /// count and its position.
    /// </summary>
    private static void BuildScrollVariants()
    {
        var canvas = ShotScenes.Backdrop("スクロール");
        var t = canvas.Transform;
        var arcView = UIBuild.Panel("ArcPanel", t, new Vector2(700, 880), new Vector2(-560, 70));
        var arcRect = UIBuild.Rect("Arc", arcView.Transform, new Vector2(660, 840));
        arcRect.AddComponent<RectMask>();
        var arc = arcRect.AddComponent(new RecyclingListView { CellSize = 96, Spacing = 10, CellCrossSize = 520, Snap = true, ArcRadius = 1100f, Loop = true });
        arc.Initialize(Row.Create, (row, i) => row.Render(i));
        // Reuse of rows makes ten thousand items affordable; index 123 shows as "No.124".
        arc.SetItemCount(10_000);
        arc.JumpToIndex(123);

        var gridPanel = UIBuild.Panel("GridPanel", t, new Vector2(980, 520), new Vector2(380, -110));
        var gridRect = UIBuild.Rect("Grid", gridPanel.Transform, new Vector2(940, 480));
        gridRect.AddComponent<RectMask>();
        // Five cells and four gaps need 5 * 160 + 4 * 16 = 864 across, which fits the width of
        // 940.
        var grid = gridRect.AddComponent(new RecyclingListView { CellSize = 140, Spacing = 16, CrossCount = 5, CellCrossSize = 160, CrossSpacing = 16, PaddingStart = 16 });
        grid.Initialize(parent =>
        {
            var go = UIBuild.Rect("Item", parent, Vector2.Zero);
            var image = go.AddComponent<UIImage>();
            image.CornerRadius = 16;
            var label = UIBuild.Text("Label", go.Transform, string.Empty, new Vector2(160, 50), new Vector2(0, 40), 28f);
            return go.AddComponent(new GridItem { Image = image, Label = label });
        }, (item, i) => item.Render(i));
        grid.SetItemCount(300);
        // Scrolls by distance instead of by index. A row takes 140 + 16 = 156 after a padding of
        // 16, so row 3 starts at 484; 470 is in the gap just before it, and the first full row
        // reads #16 to #20.
        grid.Position = new Vector2(0, 470);

        // Shares its x and width with the grid panel. The grid spans -370 to 150 in height and
        // this one 180 to 480, which leaves 30 between them.
        var carouselPanel = UIBuild.Panel("CarouselPanel", t, new Vector2(980, 300), new Vector2(380, 330));
        var carouselRect = UIBuild.Rect("Carousel", carouselPanel.Transform, new Vector2(940, 260));
        carouselRect.AddComponent<RectMask>();
        var carousel = carouselRect.AddComponent(new CarouselView { CellSize = 420, Spacing = 20, CellCrossSize = 220 });
        carousel.Initialize(parent =>
        {
            var go = UIBuild.Rect("Banner", parent, Vector2.Zero);
            var image = go.AddComponent<UIImage>();
            image.CornerRadius = 24;
            var label = UIBuild.Text("Label", go.Transform, string.Empty, new Vector2(400, 80), Vector2.Zero, 44f);
            // Multiplying by 7 gives the five banners different colours: indexes 0 to 4 become 0,
            // 7, 14, 21 and 28, so the middle one reads "#15".
            return go.AddComponent(new GridItem { Image = image, Label = label });
        }, (item, i) => item.Render(i * 7));
        carousel.SetItemCount(5);
        // Index 2 is the middle of five, so there are banners on both sides of it.
        carousel.JumpToIndex(2);
    }

    /// <summary>
    /// A coloured cell with a label, used by both the grid and the carousel. Their factories lay it
    /// out differently and must set both fields, as Render uses them unchecked.
    /// </summary>
    private sealed class GridItem : Component
    {
        public UIImage Image = null!;
        public UIText Label = null!;

        public void Render(int i)
        {
            Color[] colours = [new(0.9f, 0.35f, 0.45f), new(0.3f, 0.65f, 0.95f), new(0.95f, 0.75f, 0.25f), new(0.45f, 0.8f, 0.5f), new(0.65f, 0.45f, 0.95f)];
            // The index must not be negative, since the remainder would be too. With five colours
            // and five grid columns, a column keeps one colour.
            Image.Color = colours[i % colours.Length];
            Label.Text = "#" + (i + 1);
            Label.Color = Color.Black;
        }
    }

    /// <summary>A generated picture: a pattern from a function of (u, v) in 0..1.</summary>
    private static Sprite Picture(int size, Func<float, float, Color> pixel)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, row after row.
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Dividing by size - 1 makes the last pixel exactly 1: at size 128, x = 127 gives
                // 127 / 127. The size must be at least 2, as 1 would divide zero by zero.
                var c = pixel(x / (size - 1f), y / (size - 1f));
                var i = (y * size + x) * 4;
                // The clamp keeps the product within a byte, and the cast drops the fraction: 0.5
                // becomes 127.
                rgba[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255);
                rgba[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255);
                rgba[i + 3] = (byte)(Math.Clamp(c.A, 0f, 1f) * 255);
            }
        }

        return new Sprite(Graphics.LoadTexture(new ImageData(size, size, rgba)));
    }

    /// <summary>A raw picture (a ring and a bar in its alpha) beside its jump-flooding glow.</summary>
    private static void BuildJumpFlooding()
    {
        var canvas = ShotScenes.Backdrop("Jump flooding");
        const int size = 256;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - 128f;
                var dy = y - 128f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                // The ring covers distances between 74 and 86 from the centre, and the bar follows
                // the diagonal for x from 41 to 215. Pixel (208, 128) is 80 from the centre and so
                // on the ring, (100, 100) is on the bar, and (128, 60) is on neither.
                var inside = MathF.Abs(r - 80f) < 6f || (MathF.Abs(x - y) < 5 && x > 40 && x < 216);
                var i = ((y * size) + x) * 4;
                rgba[i] = 255;
                // Column and row are stored directly as green and blue, which fits a byte because
                // size is 256. The centre of 128 above depends on that size too.
                rgba[i + 1] = (byte)x;
                rgba[i + 2] = (byte)y;
                rgba[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }

        var input = Graphics.LoadTexture(new ImageData(size, size, rgba));
        var source = UIBuild.Rect("Input", canvas.Transform, new Vector2(512, 512), new Vector2(-300, 40)).AddComponent<UIImage>();
        source.Texture = input;
        var output = UIBuild.Rect("Glow", canvas.Transform, new Vector2(512, 512), new Vector2(300, 40)).AddComponent<UIImage>();
        // The glow image gets no texture here; the component is given it as its output, and reads
        // the same texture the left image shows.
        output.GameObject.AddComponent(new Jfa.JumpFlooding { InputTexture = input, RawImage = output, Distance = 24f });
    }

    /// <summary>
    /// Three generated pictures feed the blend samples on the left; the ring, gradient and
    /// particles fill the right side.
    /// </summary>
    private static void BuildEffects()
    {
        var canvas = ShotScenes.Backdrop("エフェクト");
        var t = canvas.Transform;
        var panel = UIBuild.Panel("Panel", t, new Vector2(1760, 820), new Vector2(0, 60));
        // Eight upright bands in turn: u = 0.2 gives (int)1.6 = 1, which is odd and so blue.
        var stripes = Picture(128, (u, v) => ((int)(u * 8) % 2 == 0) ? new Color(0.9f, 0.3f, 0.5f) : new Color(0.2f, 0.5f, 0.9f));
        var glow = Picture(128, (u, v) =>
        {
            var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
            // Alpha is 1 in the centre and reaches 0 at a distance of 0.5. In the corners, about
            // 0.71 away, the sum is negative and the clamp holds it at 0.
            return new Color(1f, 0.9f, 0.5f, Math.Clamp(1f - d * 2f, 0f, 1f));
        });
        var ramp = Picture(128, (u, v) => new Color(v, v, v));
        BlendMode[] modes = [BlendMode.Normal, BlendMode.Multiply, BlendMode.Screen, BlendMode.Overlay, BlendMode.Difference, BlendMode.Hue];
        for (var i = 0; i < modes.Length; i++)
        {
            // Three samples to a row: i = 4 is column 1, row 1, at x = -700 + 280 = -420 and y =
            // -250 + 300 = 50.
            var x = -700 + i % 3 * 280;
            var y = -250 + i / 3 * 300;
            var go = UIBuild.Rect("Blend" + i, panel.Transform, new Vector2(240, 240), new Vector2(x, y));
            // ToArray creates the images now and only once; a lazy Select would create new ones
            // each time it was walked.
            var layers = new[] { stripes, ramp, glow }.Select((sprite, k) =>
            {
                var image = UIBuild.Rect("Layer" + k, go.Transform, k == 2 ? new Vector2(160, 160) : new Vector2(240, 240)).AddComponent<UIImage>();
                image.Sprite = sprite;
                // Only the middle layer, the grey ramp, takes the mode under test. The stripes
                // below and the glow above stay Normal, so the samples differ in that alone.
                return new BlendCanvasElement { Image = image, BlendMode = k == 1 ? modes[i] : BlendMode.Normal };
            }).ToArray();
            go.AddComponent(new BlendCanvas { Elements = layers, Color = Color.Black });
            UIBuild.Text("Mode", panel.Transform, modes[i].ToString(), new Vector2(240, 40), new Vector2(x, y + 145), 26f);
        }

        var ring = UIBuild.Rect("Ring", panel.Transform, new Vector2(150, 150), new Vector2(250, -150)).AddComponent(new CircleGraphic { HoleRate = 0.6f, OuterEdgesCount = 48 });
        ring.Sprite = stripes;
        ring.Render(0.7f);
        var bar = UIBuild.Rect("Gradient", panel.Transform, new Vector2(520, 80), new Vector2(500, 100));
        bar.AddComponent<QuadGraphic>();
        var gradient = bar.AddComponent(new GradientImage { Axis = GradientAxis.Horizontal });
        gradient.SetGradient(new Gradient(
            [new GradientColorKey(new Color(1f, 0.3f, 0.4f), 0f), new GradientColorKey(new Color(1f, 0.85f, 0.2f), 0.5f), new GradientColorKey(new Color(0.3f, 0.8f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]));
        var burst = UIBuild.Rect("Burst", panel.Transform, new Vector2(10, 10), new Vector2(600, -180));
        // The fixed seed is meant to repeat the same spread in each run, which keeps the pictures
        // comparable. The burst of 60 stays under the limit of 80.
        burst.AddComponent(new UIParticleSystem { Burst = 60, MaxParticles = 80, Seed = 7, StartColor = new Color(1f, 0.9f, 0.5f), EndColor = new Color(1f, 0.4f, 0.6f, 0f), Lifetime = new Vector2(0.8f, 1.4f) });
        var sparks = UIBuild.Rect("Sparks", panel.Transform, new Vector2(10, 10), new Vector2(250, 250));
        sparks.AddComponent(new UIParticleSystem { Sprite = glow, Burst = 30, Seed = 3, Gravity = 600, Angle = 0, Spread = 70, Speed = new Vector2(400, 800), StartSize = new Vector2(30, 60), Lifetime = new Vector2(0.8f, 1.2f) });
    }

    private static void BuildTextSampler()
    {
        var canvas = ShotScenes.Backdrop("テキスト");
        var panel = UIBuild.Panel("Panel", canvas.Transform, new Vector2(1700, 820), new Vector2(0, 60));
        var t = panel.Transform;
        var rich = UIBuild.Text("Rich", t, "<size=56>Rich <color=#FF88CC>text</color></size> with <u>underline</u>, <color=#66DDFF>colour</color> and <mspace=0.7em>0012345</mspace>", new Vector2(1500, 90), new Vector2(0, -330), 40f);
        rich.ShadowColor = new Color(0, 0, 0, 0.6f);
        // The caption states the expected result: the invalid colour, the bold tag and the lone <
        // should appear just as typed.
        UIBuild.Text("Broken", t, "Broken tags stay: <color=#GG0000>x</color> <b>bold</b> 1 < 2", new Vector2(1500, 60), new Vector2(0, -250), 32f);
        var wrapped = UIBuild.Text("Wrapped", t, "吾輩は猫である。名前はまだ無い。どこで生れたかとんと見当がつかぬ。何でも薄暗いじめじめした所でニャーニャー泣いていた事だけは記憶している。", new Vector2(700, 200), new Vector2(-380, -90), 34f, TextAlignment.Left);
        wrapped.WordWrap = true;
        wrapped.Overflow = TextOverflow.Ellipsis;
        wrapped.VerticalAlignment = VerticalAlignment.Top;
        // A faint box of the same size and place as the text above, so that any text running out
        // of its bounds is visible. The two must be moved together; FitBox below does the same for
        // its text.
        UIBuild.Rect("WrapBox", t, new Vector2(700, 200), new Vector2(-380, -90)).AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.06f);
        var single = UIBuild.Text("Ellipsis", t, "A very long song title that does not fit in its box", new Vector2(500, 50), new Vector2(-480, 60), 34f, TextAlignment.Left);
        single.Overflow = TextOverflow.Ellipsis;
        var curved = UIBuild.Text("Curved", t, "CURVED TEXT ON AN ARC", new Vector2(700, 80), new Vector2(420, -60), 44f);
        curved.CurveRadius = 380f;
        curved.Color = UIStyle.Accent;
        var field = UIBuild.InputField("Input", t, new Vector2(700, 84), new Vector2(420, 120), "名前を入力");
        field.Text = "エージェント日本語";
        // One field is filled and focused and the other left empty, so the picture covers both the
        // editing look and the placeholder.
        field.Focus();
        var empty = UIBuild.InputField("Empty", t, new Vector2(700, 84), new Vector2(420, 240), "名前を入力");
        empty.Text = string.Empty;
        var fit = UIBuild.Text("Fit", t, "Shrinks to fit its box", new Vector2(300, 60), new Vector2(-480, 160), 60f);
        // Size 60 is too large for this sentence in a box 300 wide, so the text has to shrink.
        fit.AutoSize = true;
        UIBuild.Rect("FitBox", t, new Vector2(300, 60), new Vector2(-480, 160)).AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.06f);
    }

    private sealed record Notice(string SummaryText, string Text) : ITextSnackbarEntity;

    /// <summary>
    /// The callback runs after creation and before showing, so the option shots can keep the dialog
    /// for their later click. A failure in any step ends up in the returned task.
    /// </summary>
    private static async Task OpenAsync<T>(Action<T> initialize) where T : DialogContentBase
    {
        var content = await DialogCreator.CreateAsync<T>();
        initialize(content);
        await content.ShowAsync();
    }

    /// <summary>
    /// Differs from the call inside it by the missing label, so it does not call itself; it only
    /// supplies one label for the dialogs opened here.
    /// </summary>
    private static void Forget(this Task task) => task.Forget("a shot's dialog");
}
