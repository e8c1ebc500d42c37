/*
 * Covers the small helpers around the engine: transform and rect edits, colours, vectors, stored
 * flags, task mapping, enum attributes, pause and focus events, camera adjustment and request
 * results. The tests run in a headless host set up as an Android device with a 2400 by 1080
 * screen, and the safe-area figures depend on that size. Components do their work when the host
 * steps a frame, so camera tests set up the object, step, and then read the result. Transform
 * edits are found by name through reflection, which ties their names to the tests.
 */
using System.Numerics;
using Nimbrel.Attributes;
using Nimbrel.Engine;
using Nimbrel.Engine.Hosting;
using R3;

namespace Nimbrel.Game.Tests.Foundation;

public sealed class UtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Platform = RuntimePlatformKind.Android }, new FixedScreen(2400, 1080));

    public UtilityTests() => SceneManager.CreateScene("Test");

    public void Dispose()
    {
        // The safe-area override is static and would outlast the test that set it; null removes
        // it.
        ScreenUtility.OverrideSafeArea(null);
        _host.Dispose();
    }

    /// <summary>
    /// Each row gives the method name, the starting vector, the arguments in component order and
    /// the expected vector. AddLocalPositionXZ, for example, takes 1 and 2 from (5, 6, 7) to (6, 6,
    /// 9) and leaves Y alone.
    /// </summary>
    public static TheoryData<string, Vector3, float[], Vector3> TransformEdits => new()
    {
        { "SetLocalScaleY", new Vector3(1, 1, 1), new[] { 2f }, new Vector3(1, 2, 1) },
        { "AddLocalPositionXZ", new Vector3(5, 6, 7), new[] { 1f, 2f }, new Vector3(6, 6, 9) },
        { "SetPositionYZ", new Vector3(1, 2, 3), new[] { 8f, 9f }, new Vector3(1, 8, 9) },
        { "AddLocalScaleXY", new Vector3(1, 1, 1), new[] { 0.5f, -0.5f }, new Vector3(1.5f, 0.5f, 1) },
        { "SetLocalEulerAnglesZ", new Vector3(0, 90, 0), new[] { 30f }, new Vector3(0, 90, 30) },
        { "AddEulerAnglesYZ", new Vector3(0, 90, 0), new[] { 10f, 20f }, new Vector3(0, 100, 20) },
        { "AddPositionX", new Vector3(-1, 0, 4), new[] { 3f }, new Vector3(2, 0, 4) },
    };

    [Theory]
    [MemberData(nameof(TransformEdits))]
    public void TransformEditsChangeOnlyTheNamedComponents(string method, Vector3 start, float[] args, Vector3 expected)
    {
        var t = new GameObject("t").Transform;
        // The order of these checks matters: "LocalEulerAngles" also contains "EulerAngles", so
        // the longer name has to be tried first. A name that matches none of them is taken as a
        // world position edit.
        var property = method.Contains("LocalScale") ? "LocalScale"
            : method.Contains("LocalPosition") ? "LocalPosition"
            : method.Contains("LocalEulerAngles") ? "LocalEulerAngles"
            : method.Contains("EulerAngles") ? "EulerAngles" : "Position";
        Write(t, property, start);

        // An extension method is static, so the transform goes in as the first argument, the
        // floats follow it, and Invoke gets null as its instance.
        var parameters = new object[args.Length + 1];
        parameters[0] = t;
        for (var i = 0; i < args.Length; i++)
        {
            parameters[i + 1] = args[i];
        }

        typeof(TransformExtensions).GetMethod(method)!.Invoke(null, parameters);

        var actual = Read(t, property);
        // Compared to three decimals, since angles pass through a rotation and do not come back
        // exactly.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    private static void Write(Transform t, string property, Vector3 v)
    {
        switch (property)
        {
            case "LocalScale": t.LocalScale = v; break;
            case "LocalPosition": t.LocalPosition = v; break;
            case "LocalEulerAngles": t.LocalEulerAngles = v; break;
            // World angles are written by way of a rotation; Read turns them back with
            // EulerAnglesOf.
            case "EulerAngles": t.Rotation = Transform.FromEuler(v); break;
            default: t.Position = v; break;
        }
    }

    private static Vector3 Read(Transform t, string property) => property switch
    {
        "LocalScale" => t.LocalScale,
        "LocalPosition" => t.LocalPosition,
        "LocalEulerAngles" => t.LocalEulerAngles,
        "EulerAngles" => TransformExtensions.EulerAnglesOf(t),
        _ => t.Position,
    };

    [Fact]
    public void EveryTransformEditExistsForEachVerbPropertyAndComponentSet()
    {
        foreach (var verb in new[] { "Set", "Add" })
        {
            foreach (var property in new[] { "Position", "LocalPosition", "LocalScale", "EulerAngles", "LocalEulerAngles" })
            {
                foreach (var components in new[] { "X", "Y", "Z", "XY", "YZ", "XZ" })
                {
                    // Two verbs, five properties and six component sets make 60 names. GetMethod
                    // throws when a name is overloaded, so each must exist exactly once.
                    var method = typeof(TransformExtensions).GetMethod(verb + property + components);
                    Assert.NotNull(method);
                    // One parameter for the transform and one float per letter, so an XY edit has
                    // three.
                    Assert.Equal(components.Length + 1, method!.GetParameters().Length);
                }
            }
        }
    }

    [Fact]
    public void WorldPositionEditsGoThroughTheParent()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = new GameObject("child", parent.Transform).Transform;
        child.LocalPosition = new Vector3(1, 2, 3);

        // The parent sits at x = 10, so a world x of 0 becomes a local x of -10. Y and z keep
        // their values because the parent is at 0 on both.
        child.SetPositionX(0);

        Assert.Equal(new Vector3(-10, 2, 3), child.LocalPosition);
    }

    [Fact]
    public void AnchoredPositionEditsKeepTheOtherComponent()
    {
        var rect = new GameObject("r", rect: true).RectTransform;
        rect.AnchoredPosition = new Vector2(3, 4);

        rect.SetAnchoredPositionX(7);
        Assert.Equal(new Vector2(7, 4), rect.AnchoredPosition);
        rect.SetAnchoredPositionY(-1);
        Assert.Equal(new Vector2(7, -1), rect.AnchoredPosition);
    }

    /// <summary>
    /// Each channel is one byte divided by 255, so 0x33 is 51 / 255 = 0.2. The rows with a filled
    /// top byte expect the same colours and an alpha of 1, so those bits are ignored. The cast
    /// needs unchecked because 0xFF336699 does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0x336699, 0.2f, 0.4f, 0.6f)]
    [InlineData(0xFF0000, 1f, 0f, 0f)]
    [InlineData(unchecked((int)0x7FFF0000), 1f, 0f, 0f)]
    [InlineData(unchecked((int)0xFF336699), 0.2f, 0.4f, 0.6f)]
    public void HexToColorReadsTheLow24Bits(int hex, float r, float g, float b)
    {
        var color = ColorUtility.HexToColor(hex);

        Assert.Equal(r, color.R, 5);
        Assert.Equal(g, color.G, 5);
        Assert.Equal(b, color.B, 5);
        Assert.Equal(1f, color.A);
        Assert.Equal(0.3f, ColorUtility.WithAlpha(color, 0.3f).A);
    }

    /// <summary>
    /// One component at or below zero is enough for true, whatever the other holds. Negative zero
    /// counts as zero, and so does 1e-45, the smallest positive float, while 0.001 already counts
    /// as positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(5f, -1f, true)]
    [InlineData(-0f, 3f, true)]
    [InlineData(1e-45f, 3f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(0.001f, 0.001f, false)]
    public void IsZeroOrNegativeIsFalseOnlyForClearlyPositiveVectors(float x, float y, bool expected) =>
        Assert.Equal(expected, new Vector2(x, y).IsZeroOrNegative());

    [Fact]
    public void WithYReplacesOnlyY() => Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).WithY(9));

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void StoredFlagsReadTrueAboveZero(int stored, bool expected)
    {
        Preferences.SetInt("FLAG", stored);

        // The default passed in is the opposite of the expected value, so a correct result can
        // only come from the stored number.
        Assert.Equal(expected, PreferencesUtility.GetBool("FLAG", !expected));
    }

    [Fact]
    public void FlagsAbsentReadTheDefaultAndAreStoredAsOneOrZero()
    {
        Assert.True(PreferencesUtility.GetBool("ABSENT", true));
        Assert.False(PreferencesUtility.GetBool("ABSENT", false));
        PreferencesUtility.SetBool("F", true);
        Assert.Equal(1, Preferences.GetInt("F"));
        PreferencesUtility.SetBool("F", false);
        Assert.Equal(0, Preferences.GetInt("F"));
    }

    [Fact]
    public void SelectPassesTheResultOrTheFailureWithoutCallingTheFunction()
    {
        // The source task ends on the next frame, so the host has to run before the function can
        // supply 5.
        Assert.Equal(5, _host.Run(FrameScheduler.NextFrameAsync().Select(() => 5)));

        var called = false;
        // The function would set the flag, so the flag staying false shows that a failed task
        // skips it and passes its own exception on.
        var failing = Task.FromException(new TimeoutException("late")).Select(() => called = true);
        Assert.Equal("late", Assert.Throws<TimeoutException>(() => _host.Run(failing)).Message);
        Assert.False(called);
    }

    /// <summary>
    /// The declared order differs from the numeric one: sorting by value would give First, Third,
    /// Second. That lets the test below tell the two apart.
    /// </summary>
    private enum Sample
    {
        First = 0,
        Second = 5,
        Third = 2,
    }

    [Fact]
    public void EnumIndexCapturesNamesAndValuesInDeclarationOrder()
    {
        var attribute = new EnumIndexAttribute(typeof(Sample));

        Assert.Equal(new[] { "First", "Second", "Third" }, attribute.Names);
        Assert.Equal(new[] { 0, 5, 2 }, attribute.Values);
        Assert.Throws<ArgumentException>(() => new EnumIndexAttribute(typeof(string)));
    }

    [Fact]
    public void DispatcherForwardsPauseAndFocusUntilItsObjectGoes()
    {
        var dispatcher = MainThreadDispatcher.Create();
        var pauses = new List<bool>();
        var focus = new List<bool>();
        dispatcher.OnApplicationPauseAsObservable().Subscribe(pauses.Add);
        dispatcher.OnApplicationFocusAsObservable().Subscribe(focus.Add);

        Application.NotifyPause(true);
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Application.NotifyPause(false);
        // The pause sent after this must not arrive, so the list ends with the two values from
        // before the object was destroyed.
        GameObject.Destroy(dispatcher.GameObject);
        Application.NotifyPause(true);

        Assert.Equal("MainThreadDispatcher", dispatcher.GameObject.Name);
        Assert.Equal(new[] { true, false }, pauses);
        Assert.Equal(new[] { false, true }, focus);
    }

    /// <summary>
    /// The full height of 1080 gives -0.8, and 1020 gives -0.82. At 1050, halfway between them, z
    /// is halfway too, at -0.81. The row for 500 shows that z goes no further than -0.82 however
    /// small the area gets.
    /// </summary>
    [Theory]
    [InlineData(1080f, -0.8f)]
    [InlineData(1020f, -0.82f)]
    [InlineData(1050f, -0.81f)]
    [InlineData(500f, -0.82f)]
    public void SafeAreaPlacesTheCameraByItsHeightRatio(float safeHeight, float z)
    {
        ScreenUtility.OverrideSafeArea(() => new RectF(0, 0, 2400, safeHeight));
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.GameObject.AddComponent<SafeAreaCameraZAdjuster>();

        _host.Step();

        Assert.Equal(z, camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void SafeAreaAdjusterLeavesTheCameraAloneWhileTheRatioHolds()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.GameObject.AddComponent<SafeAreaCameraZAdjuster>();
        _host.Step();
        // Moves the camera by hand after the first adjustment. The safe area has not changed, so
        // the next step must leave this position as it is.
        camera.Transform.Position = new Vector3(1, 2, 3);

        _host.Step();

        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
    }

    [Fact]
    public void FullSafeAreaAndNoOffsetKeepTheSymmetricProjection()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 50f;
        var setter = camera.GameObject.AddComponent<PerspectiveVanishingPointSetter>();
        // The reference matrix uses the camera's own aspect and clip planes, so only a shift of
        // the vanishing point could make the two differ.
        var symmetric = Camera.Perspective(50f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);

        _host.Step();

        Assert.Equal(1, setter.AppliedCount);
        Assert.True(camera.HasCustomProjection);
        AssertClose(symmetric, camera.ProjectionMatrix);
        // M13 and M23 hold the horizontal and vertical shift of the frustum; both are zero when
        // the view is symmetric.
        Assert.Equal(0f, camera.ProjectionMatrix.M13, 5);
        Assert.Equal(0f, camera.ProjectionMatrix.M23, 5);
    }

    /// <summary>
    /// The area runs from 108 to 1080, so its centre is at 594, which is 54 above the screen's
    /// middle at 540. 54 / 1080 is 0.05, and twice that, negated, gives the -0.1 expected in M23.
    /// </summary>
    [Fact]
    public void ShorterSafeAreaMovesTheVanishingPointToItsCentre()
    {
        // A safe area covering the upper 90 % of the screen: its centre is 5 % of the height above the middle.
        ScreenUtility.OverrideSafeArea(() => new RectF(0, 108, 2400, 972));
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.GameObject.AddComponent<PerspectiveVanishingPointSetter>();

        _host.Step();

        // The frustum shifts by twice the centre's offset in view heights; the x axis stays centred.
        Assert.Equal(-0.1f, camera.ProjectionMatrix.M23, 4);
        Assert.Equal(0f, camera.ProjectionMatrix.M13, 5);
    }

    [Fact]
    public void VanishingPointIsRecomputedOnlyWhenTheScreenOrOffsetChanges()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        var setter = camera.GameObject.AddComponent<PerspectiveVanishingPointSetter>();
        // Three frames with nothing changed must count as a single application.
        _host.StepFrames(3);
        Assert.Equal(1, setter.AppliedCount);

        // Swapping width and height changes the aspect to 1080 / 2400 = 0.45, so the matrix has to
        // be built again.
        Screen.SetResolution(1080, 2400, true);
        _host.Step();
        Assert.Equal(2, setter.AppliedCount);
        AssertClose(Camera.Perspective(camera.FieldOfView, 1080f / 2400f, camera.NearClipPlane, camera.FarClipPlane), camera.ProjectionMatrix);

        setter.Offset = new Vector2(0.1f, 0f);
        // Two frames follow the new offset, but the count rises only by one, from 2 to 3.
        _host.StepFrames(2);
        Assert.Equal(3, setter.AppliedCount);
        Assert.NotEqual(0f, camera.ProjectionMatrix.M13);
    }

    [Fact]
    public void OffCentreMatrixIsTheStandardFrustum()
    {
        // The arguments are left, right, bottom, top, near and far. The scales are 2 * 1 / 4 =
        // 0.5, and the x shift is (3 - 1) / 4 = 0.5, while y is symmetric and gives 0. The depth
        // terms are -(11 + 1) / 10 = -1.2 and -2 * 11 * 1 / 10 = -2.2.
        var m = PerspectiveVanishingPointSetter.PerspectiveOffCenter(-1, 3, -2, 2, 1, 11);

        Assert.Equal(new Matrix4x4(
            0.5f, 0, 0.5f, 0,
            0, 0.5f, 0, 0,
            0, 0, -1.2f, -2.2f,
            0, 0, -1, 0), m);
    }

    [Fact]
    public void SortingLayerOrdersTheDrawablesOfItsObject()
    {
        var go = new GameObject("label");
        var image = go.AddComponent<UIImage>();
        var layer = go.AddComponent<SortingLayer>();
        // The order is set after the image was added and read back without stepping a frame, so
        // the layer has to pass it on at once.
        layer.OrderInLayer = 12;

        Assert.Equal(12, image.SortingOrder);
    }

    /// <summary>
    /// A request still in progress is not an error, so false does not mean that it has succeeded.
    /// </summary>
    [Theory]
    [InlineData(WebRequestResult.InProgress, false)]
    [InlineData(WebRequestResult.Success, false)]
    [InlineData(WebRequestResult.ConnectionError, true)]
    [InlineData(WebRequestResult.ProtocolError, true)]
    [InlineData(WebRequestResult.DataProcessingError, true)]
    public void OnlyFailedRequestsAreNetworkErrors(WebRequestResult result, bool expected) =>
        Assert.Equal(expected, result.IsNetworkError());

    /// <summary>
    /// Compares element by element to four decimals, because matrices computed in different ways
    /// can differ by rounding, which exact equality would reject.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.Equal(expected[row, column], actual[row, column], 4);
            }
        }
    }
}
