using System.Runtime.InteropServices;
using System.Text;

namespace Planetsmith.Gallery;

/// <summary>
/// The forms in which two user ids that look the same on screen are equal: compatibility-normalised (NFKC: fullwidth
/// and mathematical letters become plain ones), case-folded and mapped to the confusable skeleton of Unicode
/// Technical Standard #39 (Cyrillic, Greek or Cherokee letters that copy Latin shapes become the Latin ones, "rn"
/// and "m" meet...). Two ids look alike when either form is the same: <see cref="Folded"/> folds first (so "ALICE"
/// meets "alice"), <see cref="Cased"/> maps before folding as well (so Cyrillic "ВОВ" meets "bob", whose lower-case
/// letters differ). The confusable data and the folding come from ICU, the Unicode library .NET itself runs on here,
/// so they follow the Unicode version the system keeps up to date.
/// </summary>
internal readonly record struct IdSkeleton(string Folded, string Cased)
{
    public static IdSkeleton Of(string id)
    {
        string normal = id.Normalize(NormalizationForm.FormKC);
        Icu icu = Icu.Instance;
        return new IdSkeleton(icu.Skeleton(icu.FoldCase(normal)), icu.Skeleton(icu.FoldCase(icu.Skeleton(normal))));
    }

    /// <summary>The few ICU functions needed, bound by hand to whichever ICU version the system has.</summary>
    private sealed unsafe class Icu
    {
        private const int BufferOverflow = 15;

        private static readonly Lazy<Icu> s_instance = new(() => new Icu());

        public static Icu Instance => s_instance.Value;

        private readonly delegate* unmanaged<int*, nint> _open;
        private readonly delegate* unmanaged<nint, int, char*, int, char*, int, int*, int> _skeleton;
        private readonly delegate* unmanaged<char*, int, char*, int, uint, int*, int> _foldCase;
        private readonly nint _checker;
        private readonly Lock _lock = new();

        private Icu()
        {
            (nint i18n, nint common, string suffix) = Load();
            _open = (delegate* unmanaged<int*, nint>)NativeLibrary.GetExport(i18n, "uspoof_open" + suffix);
            _skeleton = (delegate* unmanaged<nint, int, char*, int, char*, int, int*, int>)
                NativeLibrary.GetExport(i18n, "uspoof_getSkeleton" + suffix);
            _foldCase = (delegate* unmanaged<char*, int, char*, int, uint, int*, int>)
                NativeLibrary.GetExport(common, "u_strFoldCase" + suffix);
            int status = 0;
            _checker = _open(&status);
            if (status > 0 || _checker == 0)
            {
                throw new InvalidOperationException($"ICU could not open its confusable data (error {status})");
            }
        }

        /// <summary>ICU's libraries carry their major version in the file name and in every exported name.</summary>
        private static (nint I18n, nint Common, string Suffix) Load()
        {
            for (int version = 99; version >= 50; version--)
            {
                if (NativeLibrary.TryLoad($"libicui18n.so.{version}", out nint i18n) &&
                    NativeLibrary.TryLoad($"libicuuc.so.{version}", out nint common))
                {
                    return (i18n, common, $"_{version}");
                }
            }
            throw new DllNotFoundException(
                "the ICU libraries (libicui18n, libicuuc) are needed to compare user ids; install the system's libicu package");
        }

        public string Skeleton(string text)
        {
            // The checker is shared and ICU does not promise that one may be used from several threads at once.
            lock (_lock)
            {
                return Call(text, (source, length, destination, capacity, status) =>
                    _skeleton(_checker, 0, source, length, destination, capacity, status));
            }
        }

        public string FoldCase(string text) => Call(text, (source, length, destination, capacity, status) =>
            _foldCase(destination, capacity, source, length, 0, status));

        private delegate int Transform(char* source, int length, char* destination, int capacity, int* status);

        /// <summary>Runs an ICU string function, growing the buffer once when the answer is longer than guessed.</summary>
        private static string Call(string text, Transform transform)
        {
            int capacity = text.Length * 4 + 16;
            while (true)
            {
                char[] buffer = new char[capacity];
                int status = 0;
                int length;
                fixed (char* source = text)
                fixed (char* destination = buffer)
                {
                    length = transform(source, text.Length, destination, capacity, &status);
                }
                if (status == BufferOverflow)
                {
                    capacity = length + 1;
                    continue;
                }
                if (status > 0)
                {
                    throw new InvalidOperationException($"ICU could not transform a user id (error {status})");
                }
                return new string(buffer, 0, length);
            }
        }
    }
}
