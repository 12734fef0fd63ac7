/*
 * Pins down the static helpers of Kavrin_Helper: enum and version parsing, MD5 text, angles and
 * directions, clamped percentages, sprite cropping and pointer hits on UI. Most checks are plain
 * input and output pairs. The pointing test is the one that needs a TestScene, with two
 * overlapping graphics on different layers and a frame run before the queries. EnumExtensions is
 * checked beside ParseEnum, since both must accept and reject the same texts.
 */
using System.Numerics;
using Core;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel.Tests.Framework;

public class Kavrin_HelperTests
{
    public enum LoginType { none = 0, email = 1, facebook = 2 }

    /// <summary>
    /// Draws nothing, so a hit on it can come only from its rectangle and layer, not from drawn
    /// content.
    /// </summary>
    private sealed class Box : Graphic
    {
        public override void Populate(in DrawContext ctx) { }
    }

    [Theory]
    [InlineData("email", LoginType.email)]
    [InlineData("FaceBook", LoginType.facebook)]
    [InlineData(" 2 ", LoginType.facebook)]
    public void ParseEnum_reads_names_and_numbers_ignoring_case(string text, LoginType expected)
    {
        Assert.Equal(expected, Kavrin_Helper.ParseEnum<LoginType>(text));
        Assert.Equal(expected, EnumExtensions<LoginType>.Parse(text));
    }

    /// <summary>
    /// "7" is a number but no LoginType member, so it is refused, although .NET's own Enum.Parse
    /// would return an undefined value for it. Without a default the call throws ArgumentException;
    /// with one, the same text gives the default.
    /// </summary>
    [Theory]
    [InlineData("apple")]
    [InlineData("7")]
    [InlineData("")]
    [InlineData(null)]
    public void ParseEnum_rejects_unknown_values_or_gives_the_default(string? text)
    {
        Assert.Throws<ArgumentException>(() => Kavrin_Helper.ParseEnum<LoginType>(text!));
        Assert.Equal(LoginType.email, Kavrin_Helper.ParseEnum(text!, LoginType.email));
        Assert.Equal(LoginType.email, EnumExtensions<LoginType>.Parse(text!, LoginType.email));
        Assert.Throws<ArgumentException>(() => EnumExtensions<LoginType>.Parse(text!));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5_in_lower_hex_and_nothing_for_empty(string? input, string expected)
        => Assert.Equal(expected, Kavrin_Helper.EncryptionMd5(input));

    /// <summary>
    /// The whole text must read as one number: "1.5" gives 1.5, while the second dot in "1.2.3"
    /// makes it 0 instead of 1.2.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("2", 2f)]
    [InlineData("1.2.3", 0f)]
    [InlineData("", 0f)]
    public void Version_text_is_read_as_a_single_or_zero(string text, float expected)
        => Assert.Equal(expected, Kavrin_Helper.ParseVersion(text));

    [Fact]
    public void Version_is_read_once()
    {
        float v = Kavrin_Helper.GetVersion();
        // GetVersion must leave its result in the version field, and that result may not be -1.
        Assert.NotEqual(-1, v);
        Assert.Equal(v, Kavrin_Helper.version);
    }

    [Fact]
    public void Geometry_helpers()
    {
        // Arguments are the origin, its facing direction and the target. From zero facing +Z, a
        // target on +X lies 90 degrees away; a target at the origin or a zero facing has no
        // direction and must give 0, not NaN.
        Assert.Equal(90, Kavrin_Helper.GetAngleBetweenTwoObjects(Vector3.Zero, Vector3.UnitZ, new Vector3(5, 0, 0)), 3);
        Assert.Equal(0, Kavrin_Helper.GetAngleBetweenTwoObjects(Vector3.One, Vector3.UnitZ, Vector3.One));
        Assert.Equal(0, Kavrin_Helper.GetAngleBetweenTwoObjects(Vector3.Zero, Vector3.Zero, Vector3.One));
        // The sign follows the cross product against the third vector: Y x X is -Z, which opposes
        // +Z and gives -1, and swapping the first two gives 1.
        Assert.Equal(-1, Kavrin_Helper.GetTurnSideBetweenVectors(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ));
        Assert.Equal(1, Kavrin_Helper.GetTurnSideBetweenVectors(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ));
        // The angle is that of the step from first to second point: (0, 2) - (1, 1) = (-1, 1),
        // which lies at 135 degrees.
        Assert.Equal(135, Kavrin_Helper.GetAngleVector2(new Vector2(1, 1), new Vector2(0, 2)), 3);
        // A gap of about 0.000001 counts as arrived and gives zero, while a distance of 3 is
        // normalised to length 1.
        Assert.Equal(Vector3.Zero, Kavrin_Helper.GetMoveVectorToTarget(Vector3.One, Vector3.One + new Vector3(0.000001f, 0, 0)));
        Assert.Equal(Vector3.UnitY, Kavrin_Helper.GetMoveVectorToTarget(Vector3.Zero, new Vector3(0, 3, 0)));
        var d = Kavrin_Helper.AngleToMoveDirection2D(90, 2);
        Assert.Equal(0, d.X, 4);
        Assert.Equal(2, d.Y, 4);
        Assert.Equal(-90, Kavrin_Helper.MoveDirection2DToAngle(new Vector2(0, -1)), 3);

        // The step from (2, 0, 0) to (0, 0, 2) is (-2, 0, 2), halfway from +Z towards -X, hence
        // -45 degrees about Y.
        var look = Kavrin_Helper.GetQuaternionLookAtTargetLike2D(new Vector3(2, 0, 0), new Vector3(0, 0, 2));
        Assert.Equal(-45, AngleAbout(look, Vector3.UnitY), 2);
        var turn = Kavrin_Helper.GetQuaternionBetweenTwoObjects(Vector3.Zero, new Vector3(0, 1, 0));
        Assert.Equal(90, AngleAbout(turn, Vector3.UnitZ), 2);
    }

    /// <summary>
    /// Signed angle of a unit quaternion in degrees. W is the cosine of half the angle, so it is
    /// doubled after Acos, and the sign comes from whether the vector part points along the axis.
    /// The clamp matters because rounding can push W just past 1, where Acos returns NaN. The
    /// result is meaningful only for a turn about the given axis.
    /// </summary>
    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        float angle = 2 * MathF.Acos(Math.Clamp(q.W, -1, 1)) * 180 / MathF.PI;
        return Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis) < 0 ? -angle : angle;
    }

    /// <summary>
    /// (2.5 - 0) / 10 gives 0.25. An empty range, 5 to 5, has no quotient and must give 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 1)]
    [InlineData(2.5f, 0, 10, 0.25f)]
    [InlineData(5, 5, 5, 1)]
    public void Percent_is_clamped(float value, float min, float max, float expected)
        => Assert.Equal(expected, Kavrin_Helper.GetPercent(value, min, max), 5);

    [Fact]
    public void Sprite_to_texture_reuses_full_width_pictures_and_crops_parts()
    {
        var picture = new Picture(4, 2);
        for (int i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = (byte)i;
        Assert.Same(picture, Kavrin_Helper.SpriteToTexture(Kavrin_Helper.TextureToSprite(picture)));

        var part = Kavrin_Helper.SpriteToTexture(new Sprite(picture, new Rect(1, 1, 2, 1)));
        Assert.Equal((2, 1), (part.Width, part.Height));
        // Pixels take four bytes each, row after row. The part starts at row 1, column 1 of a
        // picture 4 wide, so at byte (4 + 1) * 4 = 20, and its two pixels are the 8 bytes 20 to
        // 27.
        Assert.Equal(picture.Pixels.AsSpan((1 * 4 + 1) * 4, 8).ToArray(), part.Pixels);
    }

    [Fact]
    public void Pointing_hits_the_topmost_target_of_the_layer_and_passes_through_others()
    {
        var s = new TestScene();
        var back = new SceneObject("Back", s.Root) { Layer = 5 };
        back.Transform.Place(new Vector2(0, 0), new Vector2(500, 500), new Vector2(0, 0), new Vector2(0, 0));
        var backBox = back.AddComponent<Box>();
        // Front covers the point (100, 120) as well, so the layer 5 query below succeeds only if
        // the search goes on past a graphic of another layer.
        var front = new SceneObject("Front", s.Root) { Layer = 2 };
        front.Transform.Place(new Vector2(0, 0), new Vector2(200, 200), new Vector2(0, 0), new Vector2(0, 0));
        var frontBox = front.AddComponent<Box>();
        s.Frame();

        Assert.True(Kavrin_Helper.IfCollidesUiToCamera(out var p, out var hit, new Vector2(100, 120), 5, 100));
        Assert.Same(backBox, hit);
        Assert.Equal(new Vector3(100, 120, 0), p);
        Assert.True(Kavrin_Helper.CameraGetWorldPoint(out _, new Vector2(100, 120), 2, 100));
        Assert.True(Kavrin_Helper.IfCollidesUiToCamera(out _, out hit, new Vector2(100, 120), 2, 100));
        Assert.Same(frontBox, hit);

        // (300, 300) is inside Back but outside the 200 wide Front, so layer 2 misses there and
        // the out point is reset to zero.
        Assert.False(Kavrin_Helper.CameraGetWorldPoint(out p, new Vector2(300, 300), 2, 100));
        Assert.Equal(Vector3.Zero, p);
        Assert.False(Kavrin_Helper.IfCollidesUiToCamera(out p, out hit, new Vector2(100, 120), 7, 100));
        Assert.Null(hit);
        // The same point and layer hit with a last argument of 100; with 0 nothing is reached.
        Assert.False(Kavrin_Helper.IfCollidesUiToCamera(out _, new Vector2(100, 120), 5, 0));
    }
}
