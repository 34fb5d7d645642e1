/*
 * Runs one repeating task for the local picture and one for the remote picture, each with its own
 * widget, material and set of textures. A start method stores the widget and begins the task; each
 * pass fetches the latest frame from QMSDK.single and hands it to Update. Update creates the
 * material and textures when they are missing, uploads the planes and draws them into the path's
 * target, which the caller then puts on the widget. A running path must be stopped before it can
 * be started with another widget or user.
 */
using System.Collections;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.Rendering;
using Orvix.UI;
using QMSDKVoice;

/// <summary>
/// Shows the room's video in raw images: each rendered frame, the latest local or remote frame's I420 planes go into
/// three single-channel textures, the conversion shader draws them into a mipmapped colour target, and the widget
/// shows the target.
/// </summary>
public sealed class QMSDKVideoRenderer : Behaviour
{
    public RawImage? panelLocalByUI;
    public RawImage? panelRemoteByUI;
    public RawImage? panelLocal;
    public RawImage? panelRemote;
    public Material? I420RGBLocalConvert;
    public Material? I420RGBRemoteConvert;

    private readonly Path localPath = new(remote: false);
    private readonly Path remotePath = new(remote: true);
    private FrameTask? localTask;
    private FrameTask? remoteTask;
    private bool isLocalRender;
    private bool isRemoteRender;
    private string? userId;
    /// <summary>
    /// Shared by both paths and set by the first rebuild after a failure; from then on, a failing
    /// frame whose material exists is skipped without another rebuild.
    /// </summary>
    private bool isErrorMaterialData;

    static QMSDKVideoRenderer()
    {
        // A static constructor runs before the first instance exists, so the shader is registered
        // before CreateMaterial looks it up by name.
        I420Shader.EnsureRegistered();
    }

    /// <summary>The remote user whose frames the remote path shows.</summary>
    public string? UserId => userId;

    public bool IsLocalRendering => isLocalRender;

    public bool IsRemoteRendering => isRemoteRender;

    /// <summary>
    /// Null until a local frame has led to textures being created; Init does not clear it.
    /// </summary>
    public RenderTexture? localRenderTexture => localPath.Target;

    public RenderTexture? remoteRenderTexture => remotePath.Target;

    /// <summary>The single-channel textures of a path, for tests and tools: (Y, U, V).</summary>
    public (Texture2D? Y, Texture2D? U, Texture2D? V) Planes(bool remote) => remote ? remotePath.Planes : localPath.Planes;

    public void Init()
    {
        isLocalRender = false;
        isRemoteRender = false;
        StopTask(localTask);
        StopTask(remoteTask);
        localTask = null;
        remoteTask = null;
        panelRemoteByUI = null;
        panelLocalByUI = null;
        panelRemote = null;
        panelLocal = null;
        // Only the Y texture is dropped, which is enough: Update tests Y alone and then has Create
        // replace all three planes and the target, at the next frame's size.
        localPath.ForgetTextures();
        remotePath.ForgetTextures();
    }

    public void StartRenderLocal(RawImage renderer)
    {
        // A start while already rendering is ignored, and the new widget with it, so two tasks
        // never fill the same path.
        if (isLocalRender)
        {
            return;
        }

        isLocalRender = true;
        panelLocalByUI = renderer;
        localTask = StartTask(LocalScreenRenerderByUI(), nameof(LocalScreenRenerderByUI));
    }

    public void StopRenderLocal()
    {
        // The textures stay in the path, so a later start goes on using them.
        isLocalRender = false;
        StopTask(localTask);
        localTask = null;
    }

    public void StartRenderRemote(RawImage renderer, string uid)
    {
        if (isRemoteRender)
        {
            return;
        }

        // Update compares this id with each remote frame's uid, so it is set before the task
        // begins.
        userId = uid;
        isRemoteRender = true;
        panelRemoteByUI = renderer;
        remoteTask = StartTask(RemoteScreenRenerderByUI(), nameof(RemoteScreenRenerderByUI));
    }

    public void StopRenderRemote()
    {
        isRemoteRender = false;
        StopTask(remoteTask);
        remoteTask = null;
    }

    public void StopAllRender()
    {
        StopRenderLocal();
        StopRenderRemote();
    }

    public void UpdateTextureLocalByOrvixGPUMipmap(RawImage renderer)
    {
        // A missing QMSDK.single counts as no frame. When Update returns false, the widget keeps
        // whatever texture it had.
        if (Update(localPath, renderer, QMSDK.single?.GetLocalVideoFrame(), ref I420RGBLocalConvert))
        {
            renderer.texture = localPath.Target;
        }
    }

    public void UpdateTextureRemoteByOrvixGPUMipmap(RawImage renderer)
    {
        if (Update(remotePath, renderer, QMSDK.single?.GetRemoteVideoFrame(), ref I420RGBRemoteConvert))
        {
            renderer.texture = remotePath.Target;
        }
    }

    private IEnumerator LocalScreenRenerderByUI()
    {
        // The loop has no exit of its own; StopTask ends it. The widget field is read again on
        // every pass, so a cleared or destroyed widget only makes that pass do nothing.
        while (true)
        {
            if (panelLocalByUI is { } widget && IsAlive(widget))
            {
                UpdateTextureLocalByOrvixGPUMipmap(widget);
            }

            yield return null;
        }
    }

    private IEnumerator RemoteScreenRenerderByUI()
    {
        while (true)
        {
            if (panelRemoteByUI is { } widget && IsAlive(widget))
            {
                UpdateTextureRemoteByOrvixGPUMipmap(widget);
            }

            yield return null;
        }
    }

    /// <summary>
    /// Returns true only when the target holds this frame's picture. The material is passed by
    /// reference, so one created here stays in the caller's field for later frames.
    /// </summary>
    private bool Update(Path path, RawImage widget, QMSDKVideoFrame? frame, ref Material? material)
    {
        if (frame is null)
        {
            // With no frame the widget is drawn plain and black, rather than left on an old
            // picture.
            widget.material = null;
            widget.color = Color.black;
            if (path.Remote)
            {
                Log.Info("remote frame null");
            }

            return false;
        }

        // Another user's frame leaves the widget untouched: while "a" is shown, a frame from "b"
        // is dropped and the last picture of "a" remains.
        if (path.Remote && !string.Equals(frame.uid, userId, StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            if (material is null)
            {
                material = CreateMaterial();
                Turn(widget, frame.platform);
            }

            // The widget shows the converted picture, so it draws it plainly; the conversion material is used only
            // to fill the target.
            widget.material = null;
            widget.color = Color.white;
            // Textures are created once and reused, at the size of the frame that is current then.
            if (path.Y is null)
            {
                path.Create(frame.width, frame.height, material);
            }

            path.Upload(frame, material);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OverflowException or IndexOutOfRangeException)
        {
            Log.Error("忽略视频uv数据抛出异常：" + ex.Message);
            if (isErrorMaterialData && material is not null)
            {
                // The one rebuild is spent: the frame is skipped. Letting the failure out would end the frame task
                // and freeze the seat while it still counts as rendering.
                return false;
            }

            try
            {
                // The rebuild replaces the material together with the textures, because Create
                // binds the new planes to the material it is given.
                material = CreateMaterial();
                isErrorMaterialData = true;
                path.Create(frame.width, frame.height, material);
                Turn(widget, frame.platform);
                path.Upload(frame, material);
            }
            catch (Exception again) when (again is ArgumentException or InvalidOperationException or OverflowException or IndexOutOfRangeException)
            {
                // A frame that fits not even fresh textures (planes shorter than its size says) is skipped as well.
                Log.Error("忽略视频uv数据抛出异常：" + again.Message);
                return false;
            }
        }

        return true;
    }

    private static Material CreateMaterial() => new(Shader.Find(I420Shader.Name)) { renderQueue = 3000 };

    /// <summary>Senders on platform 1 capture turned the other way: a quarter turn back for them, forward for the rest.</summary>
    private static void Turn(RawImage widget, int platform) =>
        widget.transform.localEulerAngles = new Vector3(0f, 0f, platform == 1 ? -90f : 90f);

    private sealed class Path(bool remote)
    {
        public bool Remote { get; } = remote;

        public Texture2D? Y { get; private set; }

        public Texture2D? U { get; private set; }

        public Texture2D? V { get; private set; }

        public RenderTexture? Target { get; private set; }

        public (Texture2D? Y, Texture2D? U, Texture2D? V) Planes => (Y, U, V);

        public void ForgetTextures() => Y = null;

        public void Create(int width, int height, Material material)
        {
            // Below 2, the halved chroma size would be 0. The exception is an ArgumentException,
            // so Update catches it and does not let it end the task.
            ArgumentOutOfRangeException.ThrowIfLessThan(width, 2);
            ArgumentOutOfRangeException.ThrowIfLessThan(height, 2);
            Target = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32)
            {
                useMipMap = true,
                autoGenerateMips = true,
                filterMode = FilterMode.Trilinear,
                anisoLevel = 4,
                mipMapBias = -0.4f,
            };
            Y = new Texture2D(width, height, TextureFormat.R8, mipChain: false);
            // Chroma has half the luma size each way, rounded down: a 640 by 480 frame gets 320 by
            // 240 planes.
            U = new Texture2D(width / 2, height / 2, TextureFormat.R8, mipChain: false);
            V = new Texture2D(width / 2, height / 2, TextureFormat.R8, mipChain: false);
            material.SetTexture(Material.MainTextureProperty, Y);
            material.SetTexture(I420Shader.UTexture, U);
            material.SetTexture(I420Shader.VTexture, V);
        }

        public void Upload(QMSDKVideoFrame frame, Material material)
        {
            // Create must have run first, as the planes and target are used without a null check;
            // Update sees to that.
            Y!.LoadRawTextureData(frame.data_y);
            U!.LoadRawTextureData(frame.data_u);
            V!.LoadRawTextureData(frame.data_v);
            // Apply makes the loaded bytes available for drawing, so it comes before Blit. The
            // planes were made without mip levels, so there are none to update.
            Y.Apply(updateMipmaps: false);
            U.Apply(updateMipmaps: false);
            V.Apply(updateMipmaps: false);
            // The shader is passed by name and the U and V planes travel in the material's
            // parameters, where Create bound them.
            Graphics.Blit(Y, Target!, material.shader.name, material.parametersForRenderer);
        }
    }
}
