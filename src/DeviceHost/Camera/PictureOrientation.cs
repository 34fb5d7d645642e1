namespace Orvix.DeviceHost.Camera;

/// <summary>
/// Turns an upright scene into the picture a phone's sensor delivers: the scene turned counter-clockwise by the
/// camera's rotation angle, then mirrored top to bottom when the camera is, so that turning the picture clockwise
/// by the angle (and flipping it back) shows the scene upright again.
/// </summary>
internal static class PictureOrientation
{
    /// <summary>The scene size that a picture of <paramref name="pictureWidth"/> x <paramref name="pictureHeight"/> shows upright.</summary>
    public static (int Width, int Height) SceneSize(int pictureWidth, int pictureHeight, int rotation) =>
        rotation is 90 or 270 ? (pictureHeight, pictureWidth) : (pictureWidth, pictureHeight);

    public static void Orient(ReadOnlySpan<uint> scene, int sceneWidth, int sceneHeight, Span<uint> picture, int rotation, bool mirrored)
    {
        var (pw, ph) = rotation is 90 or 270 ? (sceneHeight, sceneWidth) : (sceneWidth, sceneHeight);
        for (var py = 0; py < ph; py++)
        {
            // The picture row py holds the turned scene's row ry.
            var ry = mirrored ? ph - 1 - py : py;
            var row = picture.Slice(py * pw, pw);
            switch (rotation)
            {
                case 0:
                    scene.Slice(ry * sceneWidth, sceneWidth).CopyTo(row);
                    break;
                case 180:
                    for (var px = 0; px < pw; px++)
                    {
                        row[px] = scene[((sceneHeight - 1 - ry) * sceneWidth) + (sceneWidth - 1 - px)];
                    }

                    break;
                case 90:
                    // Counter-clockwise quarter turn: the scene's right column becomes the top row.
                    for (var px = 0; px < pw; px++)
                    {
                        row[px] = scene[(px * sceneWidth) + (sceneWidth - 1 - ry)];
                    }

                    break;
                default:
                    for (var px = 0; px < pw; px++)
                    {
                        row[px] = scene[((sceneHeight - 1 - px) * sceneWidth) + ry];
                    }

                    break;
            }
        }
    }
}
