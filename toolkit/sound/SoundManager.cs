using System.Collections;
using System.Numerics;
using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.Toolkit.Sound;

/// <summary>
/// The sound service: 16 effect layers and 2 music players on child objects, kept across scene
/// changes. Effects play by name from "Sound/SE/", music from "Sound/BGM/" with a fade-out of the
/// current piece and a fade-in of the new one on the other player.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    public const string SE_ROOT_PATH = "Sound/SE/";
    public const string BGM_ROOT_PATH = "Sound/BGM/";
    public const int SE_LAYER_COUNT = 16;
    public const int BGM_LAYER_COUNT = 2;

    private float _volumeSE = 1f;
    private float _volumeBGM = 1f;

    /// <summary>Global effect volume, 0 to 1.</summary>
    public float VolumeSE
    {
        get => _volumeSE;
        set => _volumeSE = value;
    }

    /// <summary>Global music volume, 0 to 1.</summary>
    public float VolumeBGM
    {
        get => _volumeBGM;
        set => _volumeBGM = value;
    }

    /// <summary>Effect clips are cached; also the condition under which <see cref="AddCache"/> stores anything.</summary>
    public bool useCacheSE { get; set; }

    /// <summary>Music clips are offered to the cache.</summary>
    public bool useCacheBGM { get; set; }

    public List<SEPlayer> seList { get; private set; } = new();

    public List<BGMPlayer> bgmList { get; private set; } = new();

    /// <summary>Loaded clips by full resource path; the first entry for a path wins.</summary>
    public Dictionary<string, AudioClip> Cache { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Index of the music player of the current music; -1 for none.</summary>
    public int bgmLayer { get; private set; } = -1;

    /// <summary>The music volume of the service (which reading may create).</summary>
    public static float BGMVolume => Instance?.VolumeBGM ?? 0f;

    /// <summary>The effect volume of the service (which reading may create).</summary>
    public static float SEVolume => Instance?.VolumeSE ?? 0f;

    public void SetVolume(float se, float bgm)
    {
        VolumeSE = se;
        VolumeBGM = bgm;
    }

    public void CacheClear() => Cache.Clear();

    public void AddCache(string name, AudioClip? clip)
    {
        if (useCacheSE && clip != null && name != null && !Cache.ContainsKey(name))
        {
            Cache.Add(name, clip);
        }
    }

    public void PreLoad(string[]? paths)
    {
        if (paths == null)
        {
            return;
        }

        foreach (var path in paths)
        {
            AddCache(path, SceneObject.Engine.Resources.Load<AudioClip>(path));
        }
    }

    /// <summary>Loads each path asynchronously, one after the other, into the cache; the caller runs the routine.</summary>
    public IEnumerator PreLoadAsync(string[]? paths)
    {
        if (paths == null)
        {
            yield break;
        }

        foreach (var path in paths)
        {
            var request = SceneObject.Engine.Resources.LoadAsync(path);
            while (!request.IsDone)
            {
                yield return null;
            }

            AddCache(path, request.GetAsset<AudioClip>());
        }
    }

    public int PlaySE(string name) => PlaySE(name, -1, false, Vector3.Zero);

    public int PlaySE(string name, int layer) => PlaySE(name, layer, false, Vector3.Zero);

    public int PlaySE(string name, int layer, bool isLoop) => PlaySE(name, layer, isLoop, Vector3.Zero);

    /// <summary>Plays an effect on <paramref name="layer"/> (or the first free one); returns the layer used, or -1.</summary>
    public int PlaySE(string name, int layer, bool isLoop, Vector3 worldPos)
    {
        var chosen = GetSELayer(layer);
        if (chosen == -1)
        {
            SceneObject.Engine.Log.Warning("All SELayer is Busy!!");
            return -1;
        }

        var path = SE_ROOT_PATH + name;
        var clip = LoadClip(path, useCacheSE);
        if (clip == null)
        {
            SceneObject.Engine.Log.Warning("AudioClip Not Found!! : " + path);
            return -1;
        }

        seList[chosen].Play(clip, isLoop, worldPos);
        return chosen;
    }

    public void StopSE()
    {
        foreach (var player in seList)
        {
            player.Stop();
        }
    }

    public void StopSE(int layer)
    {
        if (layer >= 0 && layer < SE_LAYER_COUNT && layer < seList.Count)
        {
            seList[layer].Stop();
        }
    }

    /// <summary>Changes the music: the current piece fades out over half the fade time while the new one waits, then fades in.</summary>
    public void PlayBGM(string name, float fadeTime, bool isLoop, Action? onStop)
    {
        if (bgmLayer >= 0 && bgmList[bgmLayer].IsPlaying && bgmList[bgmLayer].Clip?.Name == name)
        {
            return;
        }

        var path = BGM_ROOT_PATH + name;
        var clip = LoadClip(path, useCacheBGM);
        if (clip == null)
        {
            SceneObject.Engine.Log.Warning("AudioClip Not Found!! : " + path);
            return;
        }

        var half = fadeTime * 0.5f;
        if (bgmLayer != -1)
        {
            bgmList[bgmLayer].Stop(half, 0, onStop);
        }

        var free = -1;
        for (var i = 0; i < bgmList.Count; i++)
        {
            if (!bgmList[i].IsPlaying)
            {
                free = i;
                break;
            }
        }

        if (free == -1)
        {
            return;
        }

        bgmLayer = free;
        bgmList[free].Play(clip, half, half, isLoop);
    }

    public void StopBGM(float fadeTime, float delayTime, Action? onStop)
    {
        bgmLayer = -1;
        BGMPlayer? last = null;
        foreach (var player in bgmList)
        {
            if (player.IsPlaying)
            {
                player.Stop(fadeTime, delayTime, null);
                last = player;
            }
        }

        if (last == null)
        {
            onStop?.Invoke();
        }
        else if (last.state == BGMPlayer.State.STOP)
        {
            // Stopped at once: the callback is due now.
            last.OnStop = onStop;
            onStop?.Invoke();
        }
        else
        {
            last.OnStop = onStop;
        }
    }

    public void PauseBGM()
    {
        foreach (var player in bgmList)
        {
            if (player.IsPlaying)
            {
                player.Pause();
            }
        }
    }

    public void ResumeBGM()
    {
        foreach (var player in bgmList)
        {
            if (player.IsPause)
            {
                player.Resume();
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered)
        {
            return;
        }

        SceneObject.Engine.Scenes.Keep(SceneObject);
        VolumeSE = 1f;
        VolumeBGM = 1f;
        InitSE();
        InitBGM();
        Cache = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
    }

    protected override void Update()
    {
        for (var i = 0; i < seList.Count; i++)
        {
            seList[i].UpdateVolume();
        }

        for (var i = 0; i < bgmList.Count; i++)
        {
            bgmList[i].UpdateVolume();
        }
    }

    private int GetSELayer(int layer)
    {
        if (layer >= 0 && layer < SE_LAYER_COUNT)
        {
            return layer;
        }

        for (var i = 0; i < seList.Count; i++)
        {
            if (!seList[i].IsPlaying)
            {
                return i;
            }
        }

        return -1;
    }

    private AudioClip? LoadClip(string path, bool offerToCache)
    {
        if (Cache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var clip = SceneObject.Engine.Resources.Load<AudioClip>(path);
        if (offerToCache)
        {
            AddCache(path, clip);
        }

        return clip;
    }

    private void InitSE()
    {
        seList.RemoveAll(p => !p.IsAlive());
        for (var i = 0; i < SE_LAYER_COUNT; i++)
        {
            if (i >= seList.Count)
            {
                var child = new SceneObject(SceneObject.Engine, "SE_" + (i + 1));
                child.Transform.SetParent(Transform, false);
                seList.Add(child.AddComponent<SEPlayer>());
            }

            seList[i].Manager = this;
            seList[i].Init();
        }
    }

    private void InitBGM()
    {
        bgmList.RemoveAll(p => !p.IsAlive());
        for (var i = 0; i < BGM_LAYER_COUNT; i++)
        {
            if (i >= bgmList.Count)
            {
                var child = new SceneObject(SceneObject.Engine, "BGM_" + (i + 1));
                child.Transform.SetParent(Transform, false);
                bgmList.Add(child.AddComponent<BGMPlayer>());
            }

            bgmList[i].Manager = this;
            bgmList[i].Init();
        }
    }
}
