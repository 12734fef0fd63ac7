using System.Collections;
using Core;
using QRCoder;
using Toolkit;
using Toolkit.Imaging;
using ZXing;
using ZXing.Common;

namespace Duovel
{
    /// <summary>The kinds of code the QR service handles; the app only ever asks for QR codes.</summary>
    public enum CodeFormat
    {
        QR_CODE = 0,
    }

    /// <summary>
    /// Text to a QR picture and pictures back to text. Pure work, safe on a worker thread: the
    /// controller runs it off the UI thread and hands the results back on it.
    /// </summary>
    public static class QrCodec
    {
        /// <summary>A square black-on-white QR code of about <paramref name="size"/> pixels, with its quiet zone.</summary>
        public static Picture Encode(string text, int size)
        {
            using var data = QRCodeGenerator.GenerateQrCode(text ?? "", QRCodeGenerator.ECCLevel.Q);
            var matrix = data.ModuleMatrix;
            int modules = matrix.Count;
            int scale = Math.Max(1, size / modules);
            int side = scale * modules;
            int offset = Math.Max(0, (size - side) / 2);
            var picture = Picture.Solid(Math.Max(size, side), Math.Max(size, side), Color.White);
            var pixels = picture.Pixels;
            int width = picture.Width;
            for (int my = 0; my < modules; my++)
            {
                var row = matrix[my];
                for (int mx = 0; mx < modules; mx++)
                {
                    if (!row[mx]) continue;
                    for (int y = 0; y < scale; y++)
                    {
                        int py = offset + my * scale + y;
                        int start = (py * width + offset + mx * scale) * 4;
                        for (int x = 0; x < scale; x++)
                        {
                            int i = start + x * 4;
                            pixels[i] = 0;
                            pixels[i + 1] = 0;
                            pixels[i + 2] = 0;
                            pixels[i + 3] = 255;
                        }
                    }
                }
            }
            picture.Touch();
            return picture;
        }

        /// <summary>The text of the first QR code found in the picture, or none.</summary>
        public static string? Decode(Picture picture)
        {
            if (picture.Width <= 0 || picture.Height <= 0) return null;
            // Transparent pixels count as the paper they would be printed on.
            var rgba = (byte[])picture.Pixels.Clone();
            for (int i = 0; i < rgba.Length; i += 4)
            {
                int a = rgba[i + 3];
                if (a == 255) continue;
                for (int k = 0; k < 3; k++) rgba[i + k] = (byte)((rgba[i + k] * a + 255 * (255 - a)) / 255);
                rgba[i + 3] = 255;
            }
            var source = new RGBLuminanceSource(rgba, picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
            var reader = new BarcodeReaderGeneric
            {
                AutoRotate = true,
                Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
            };
            return reader.Decode(source)?.Text;
        }

        /// <summary>The text of the first QR code in a picture file, or none when it holds none or is no picture.</summary>
        public static string? DecodeFile(string path)
        {
            try
            {
                return Decode(PictureCodec.Load(path));
            }
            catch (Exception e) when (e is PictureFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// The app's one QR service: it encodes codes into pictures and runs scans through the camera
    /// stand-in. It survives screen changes; a second one removes its own object.
    /// </summary>
    public class ControllerQrCode : Component
    {
        /// <summary>Pixels per side of encoded pictures.</summary>
        public int EncodeSize = 1000;

        /// <summary>The scanner; the first scan makes a default one when none was set.</summary>
        public DeviceCameraController? Camera;

        public static ControllerQrCode? _instance;

        public Action<Picture>? OnActionFinish;
        public Action<string>? OnActionDecode;

        private int _encodeVersion;

        // One left behind by a scene that is no longer the current one (a restarted screen set) is gone.
        public static ControllerQrCode? instance =>
            _instance is { IsDestroyed: false } i && !i.SceneObject.IsDestroyed && i.Scene != null && i.Scene == UiScene.Current ? i : null;

        protected override void Awake()
        {
            if (instance != null && _instance != this)
            {
                SceneObject.Destroy();
                return;
            }
            _instance = this;
        }

        protected override void OnDestroy()
        {
            if (_instance == this) _instance = null;
        }

        /// <summary>Encodes <paramref name="valueStr"/>; the picture reaches <paramref name="onActionFinish"/> on a later frame.</summary>
        public void Encode(string valueStr, CodeFormat eCodeFormat, Action<Picture> onActionFinish)
        {
            OnActionFinish = onActionFinish;
            int version = ++_encodeVersion;
            int size = EncodeSize;
            var text = valueStr ?? "";
            var work = Task.Run(() => QrCodec.Encode(text, size));
            StartRoutine(AwaitEncode(work, version));
        }

        private IEnumerator AwaitEncode(Task<Picture> work, int version)
        {
            yield return new WaitForTask(work);
            // A newer request replaced this one: only the latest picture is delivered.
            if (version != _encodeVersion) yield break;
            if (work.IsCompletedSuccessfully) ActionQrEncodeFinished(work.Result);
            else DataController.Log("QR encode: " + work.Exception?.GetBaseException().Message);
        }

        public void ActionQrEncodeFinished(Picture picture) => OnActionFinish?.Invoke(picture);

        /// <summary>Starts a scan; the text (empty when the scanner is closed) reaches <paramref name="onActionDecode"/>.</summary>
        public void Decode(CodeFormat eCodeFormat, Action<string> onActionDecode)
        {
            OnActionDecode = onActionDecode;
            var camera = Camera ??= DeviceCameraController.Build(Scene!.Root);
            camera.OnActionPicture = OnPicture;
            camera.OnActionText = ActionQrDecodeFinished;
            camera.OnActionClose = () => ActionQrDecodeFinished("");
            camera.StartWork();
        }

        // A picture from the scanner: decoded off the UI thread; no code found keeps the scan open.
        private void OnPicture(Picture picture)
        {
            var work = Task.Run(() => QrCodec.Decode(picture));
            StartRoutine(AwaitDecode(work));
        }

        private IEnumerator AwaitDecode(Task<string?> work)
        {
            yield return new WaitForTask(work);
            var text = work.IsCompletedSuccessfully ? work.Result : null;
            if (string.IsNullOrEmpty(text))
            {
                Camera?.ShowNoCode();
                yield break;
            }
            ActionQrDecodeFinished(text);
        }

        /// <summary>Ends the scan and hands its text to the pending callback.</summary>
        public void ActionQrDecodeFinished(string value)
        {
            Camera?.StopWork();
            var callback = OnActionDecode;
            OnActionDecode = null;
            callback?.Invoke(value ?? "");
        }
    }
}

namespace Duovel.Managers
{
    /// <summary>The framework's handle on the QR service.</summary>
    public class ManagerQrCode : ManagerGlobalBase
    {
        public ControllerQrCode? controllerQrCode;

        public override void Initialize()
        {
            controllerQrCode = ControllerQrCode.instance;
            if (controllerQrCode != null) return;
            var scene = UiScene.Current ?? throw new InvalidOperationException("The QR service needs a scene.");
            var host = new SceneObject("ControllerQrCode", scene.Root);
            controllerQrCode = host.AddComponent<ControllerQrCode>();
        }

        private ControllerQrCode Controller
        {
            get
            {
                if (controllerQrCode == null || controllerQrCode.IsDestroyed) Initialize();
                return controllerQrCode!;
            }
        }

        public void Encode(string valueStr, CodeFormat eCodeFormat, Action<Picture> onActionFinish) =>
            Controller.Encode(valueStr, eCodeFormat, onActionFinish);

        public void Decode(CodeFormat eCodeFormat, Action<string> onActionDecode) =>
            Controller.Decode(eCodeFormat, onActionDecode);
    }
}
