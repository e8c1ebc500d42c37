using System.Numerics;
using Nimbrel.DebugOption;
using Nimbrel.Engine;
using Nimbrel.Option;
using Nimbrel.RhythmGame.Rendering;

namespace Nimbrel.Option
{
    public static class OptionModelExtensions
    {
        /// <summary>
        /// The lane glow method in use: the tuning override when it is on, else the lane-glow setting ("Default" →
        /// the blur, "High" → jump flooding). Read every frame, so a change applies while playing.
        /// </summary>
        public static LaneBackgroundBlurType GetLaneBackgroundBlurType(this OptionModel model)
        {
            var tuning = RenderTuningOptions.Current;
            if (tuning.OverrideLaneBackgroundBlurType)
            {
                return tuning.LaneBackgroundBlurType;
            }

            return model.LaneGlowTypeValue switch
            {
                LaneGlowType.Default => LaneBackgroundBlurType.Default,
                LaneGlowType.High => LaneBackgroundBlurType.Jfa,
                var other => throw new ArgumentOutOfRangeException(nameof(model), other, "Unknown lane glow setting."),
            };
        }
    }
}

namespace Nimbrel.RhythmGame
{
    /// <summary>The lane-background material the lane, the lane background and the lane passes share.</summary>
    public static class RhythmGameMaterialCache
    {
        public const string LaneBackgroundShaderName = "Nimbrel/LaneBackground";

        private static Material3D? _laneBackgroundMaterial;

        /// <summary>Made on first use from "Nimbrel/LaneBackground" (no shader when its files are missing).</summary>
        public static Material3D LaneBackgroundMaterial => _laneBackgroundMaterial ??= new Material3D
        {
            Name = "LaneBackground",
            Shader = Shader.Find(LaneBackgroundShaderName),
            Blend = BlendMode3D.Opaque,
        };

        /// <summary>Forgets the material (tests that change the shader folder).</summary>
        public static void Reset() => _laneBackgroundMaterial = null;
    }

    /// <summary>
    /// Feeds the lane-background material every frame (the span the margins are discarded by, the outline density of
    /// the glow method) and draws the stencil's base: the 24 lanes shown, less what the opening cover still hides.
    /// </summary>
    public sealed class LaneBackground : Component
    {
        public static readonly int DiscardRange = ShaderProperty.ToId("_DiscardRange");
        public static readonly int OutlineDensity = ShaderProperty.ToId("_OutlineDensity");

        private LaneFrameMesh? _base;
        private LaneFrameMesh? _cover;

        /// <summary>The opening cover (scale y 1 → 0, position y 0 → 0.5); none leaves every lane shown.</summary>
        public Transform? Cover { get; set; }

        public LaneFrameMesh Base => _base ??= new LaneFrameMesh(1, RhythmGameMaterials.LaneStencilBase,
            RhythmGameSortingOrderType.Background.ToSortingOrder(), RhythmGameLayers.HideLane);

        public LaneFrameMesh CoverMesh => _cover ??= new LaneFrameMesh(1, RhythmGameMaterials.HideLaneBand,
            RhythmGameSortingOrderType.HideLane.ToSortingOrder(), RhythmGameLayers.HideLane);

        public static float GetDiscardRange(float arcScale) => 0.072f * Math.Clamp((arcScale - 1f) / 0.333333f, 0f, 1f);

        public static float GetOutlineDensity(LaneBackgroundBlurType type) => type == LaneBackgroundBlurType.Default ? 2f : 1f;

        protected override void LateUpdate()
        {
            var material = RhythmGameMaterialCache.LaneBackgroundMaterial;
            material.SetFloat(DiscardRange, GetDiscardRange(RhythmGameContext.LaneArcScale));
            material.SetFloat(OutlineDensity, GetOutlineDensity(OptionModel.Instance.GetLaneBackgroundBlurType()));

            const float edge = 12f / 28f;
            var white = Color.White;
            Base.Begin();
            Base.AddBand(-edge, edge, -0.5f, -edge, edge, 0.5f, 0f, 1f, 0f, 1f, white, white);
            Base.End();

            var cover = CoverMesh;
            cover.Begin();
            if (Cover is { } t && t.LocalScale.Y > 0f)
            {
                var bottom = t.LocalPosition.Y - t.LocalScale.Y * 0.5f;
                var top = t.LocalPosition.Y + t.LocalScale.Y * 0.5f;
                cover.AddBand(-0.5f, 0.5f, bottom, -0.5f, 0.5f, top, 0f, 1f, 0f, 1f, white, white);
            }

            cover.End();
        }

        protected override void OnDestroy()
        {
            _base?.Dispose();
            _cover?.Dispose();
        }
    }

    /// <summary>
    /// A movie of our own format: frames of equal size stacked from the top of one picture (the content key names it),
    /// played at <see cref="FramesPerSecond"/> in a loop, each frame blended into the next. Its time only moves
    /// by what <see cref="Advance"/> is given, so a speed of 0 holds the picture still.
    /// </summary>
    public sealed class FrameStripMovie
    {
        public const float FramesPerSecond = 24f;

        public FrameStripMovie(Texture texture, int frameCount)
        {
            Texture = texture;
            FrameCount = Math.Max(1, frameCount);
        }

        public Texture Texture { get; }

        public int FrameCount { get; }

        /// <summary>Seconds into the loop.</summary>
        public double Time { get; private set; }

        public void Advance(double seconds)
        {
            var length = FrameCount / (double)FramesPerSecond;
            Time = ((Time + seconds) % length + length) % length;
        }

        /// <summary>(this frame, the next, how far between them, frame count) for the tunnel shader's "_Frame".</summary>
        public Vector4 FrameVector
        {
            get
            {
                var f = Time * FramesPerSecond;
                var a = (int)Math.Floor(f) % FrameCount;
                return new Vector4(a, (a + 1) % FrameCount, (float)(f - Math.Floor(f)), FrameCount);
            }
        }

        private static readonly Dictionary<WormholeVideoType, FrameStripMovie?> Loaded = new();

        /// <summary>The clip of a video type from the content ("Wormhole/Default", "Wormhole/DefaultX2"); null when missing.</summary>
        public static FrameStripMovie? Load(WormholeVideoType type)
        {
            if (Loaded.TryGetValue(type, out var movie))
            {
                return movie;
            }

            try
            {
                var handle = ContentServices.Store.LoadSync<Texture>("Wormhole/" + type);
                if (handle?.Result is { } texture && texture.Width > 0)
                {
                    movie = new FrameStripMovie(texture, Math.Max(1, texture.Height / Math.Max(1, texture.Width / 2)));
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning("The tunnel movie " + type + " could not be read: " + e.Message);
            }

            if (movie is null)
            {
                Log.Info("The tunnel movie " + type + " is not in the content; the tunnel shows a still picture.");
            }

            Loaded[type] = movie;
            return movie;
        }
    }

    /// <summary>The tunnel's colour effect: "_Hsv" approaches the hazard switch and turns the tunnel towards a hue.</summary>
    public sealed class WormholeEffect : Component
    {
        public static readonly int Hsv = ShaderProperty.ToId("_Hsv");

        public Material3D? Material { get; set; }

        public float Value { get; private set; }

        public bool IsPlaying { get; private set; }

        /// <summary>Times the effect's playback switched (started or paused).</summary>
        public int SwitchCount { get; private set; }

        protected override void Update()
        {
            var tuning = RenderTuningOptions.Current;
            var target = tuning.EnableWormholeEffect ? 1f : 0f;
            Value = (target + 10f * Value) / 11f;
            var playing = Value > 0.01f;
            if (playing != IsPlaying)
            {
                IsPlaying = playing;
                SwitchCount++;
            }

            Material?.SetVector(Hsv, new Vector4(tuning.WormholeEffectHue, 2.3f, 2.2f, Value));
        }
    }

    /// <summary>Keeps the tunnel material's "_Scale".</summary>
    public sealed class WormholeMaterial : Component
    {
        public static readonly int ScaleId = ShaderProperty.ToId("_Scale");

        public Material3D? Material { get; set; }

        public float Scale { get; set; } = 1f;

        protected override void Update() => Material?.SetFloat(ScaleId, Scale);
    }
}
