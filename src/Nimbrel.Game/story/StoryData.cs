using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbrel.Engine;
using Nimbrel.Engine.Content;
using Nimbrel.Engine.Hosting;
using Nimbrel.Master;

namespace Nimbrel
{
    /// <summary>Which of a chapter's texts to show.</summary>
    public enum LanguageType
    {
        Japanese = 0,
        English = 1,
    }
}

namespace Nimbrel.Story
{
    /// <summary>A chapter's title, subtitle and summary in one language.</summary>
    public sealed class StoryTextEntity
    {
        [JsonPropertyName("title")]
        public string Title { get; init; } = string.Empty;

        [JsonPropertyName("subTitle")]
        public string SubTitle { get; init; } = string.Empty;

        [JsonPropertyName("summary")]
        public string Summary { get; init; } = string.Empty;
    }

    /// <summary>One chapter of the story: its id, the scenario label it starts at, whether it is offered, its texts.</summary>
    public sealed class StoryEntity
    {
        [JsonPropertyName("id")]
        public int RawId { get; init; }

        public StoryId Id => new(RawId);

        [JsonPropertyName("labelName")]
        public string LabelName { get; init; } = string.Empty;

        [JsonPropertyName("canPlay")]
        public bool CanPlay { get; init; } = true;

        [JsonPropertyName("texts")]
        public StoryTextEntity[] TextEntities { get; init; } = [];

        public string GetTitle(LanguageType language) => Text(language).Title;

        public string GetSubTitle(LanguageType language) => Text(language).SubTitle;

        public string GetSummary(LanguageType language) => Text(language).Summary;

        private StoryTextEntity Text(LanguageType language)
        {
            var index = (int)language;
            if (index >= 0 && index < TextEntities.Length)
            {
                return TextEntities[index];
            }

            return TextEntities.Length > 0 ? TextEntities[0] : Empty;
        }

        private static readonly StoryTextEntity Empty = new();
    }

    /// <summary>
    /// The story's chapters and the scenario files the visual-novel engine boots from (chapter sheets in boot order,
    /// the sound and picture tables). Packaged with the content as <c>StoryData</c>.
    /// </summary>
    public sealed class StoryData
    {
        public const string Key = "StoryData";

        [JsonPropertyName("stories")]
        public StoryEntity[] StoryEntities { get; init; } = [];

        [JsonPropertyName("chapterFiles")]
        public string[] ChapterFiles { get; init; } = [];

        [JsonPropertyName("soundsFile")]
        public string? SoundsFile { get; init; }

        [JsonPropertyName("texturesFile")]
        public string? TexturesFile { get; init; }

        public static StoryData FromJson(string json) =>
            JsonSerializer.Deserialize<StoryData>(json) ?? throw new JsonException("the story data is empty");

        /// <summary>The packaged story data, or none (logged) when the content has none or it does not read.</summary>
        public static StoryData Load(IContentStore store)
        {
            ArgumentNullException.ThrowIfNull(store);
            try
            {
                var handle = store.LoadSync<byte[]>(Key);
                if (handle is null)
                {
                    Log.Error("[story] the content has no story data; no chapter is offered");
                    return new StoryData();
                }

                try
                {
                    return FromJson(Encoding.UTF8.GetString(handle.Result));
                }
                finally
                {
                    store.Release(handle);
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Error("[story] the story data does not read (" + e.Message + "); no chapter is offered");
                return new StoryData();
            }
        }
    }

    /// <summary>
    /// The chapter being read and the story songs its scenario started, kept across the scenes of a story song (the
    /// difficulty select, the play, the result) until the chapter's end.
    /// </summary>
    public static class StoryContext
    {
        private static readonly List<MusicId> Played = [];

        static StoryContext()
        {
            GameHost.EngineReset += Reset;
        }

        public static StoryEntity? CurrentStoryEntity { get; private set; }

        /// <summary>The songs in the order the scenario started them (a song started twice is here twice).</summary>
        public static IReadOnlyList<MusicId> PlayedMusicIds => Played;

        public static void Start(StoryEntity storyEntity)
        {
            Reset();
            CurrentStoryEntity = storyEntity;
        }

        public static void Reset()
        {
            CurrentStoryEntity = null;
            Played.Clear();
        }

        public static void PlayRhythmGame(MusicId musicId) => Played.Add(musicId);

        /// <summary>Takes back the last start of a song that could not be opened after all.</summary>
        internal static void ForgetLast(MusicId musicId)
        {
            var last = Played.LastIndexOf(musicId);
            if (last >= 0)
            {
                Played.RemoveAt(last);
            }
        }
    }

    /// <summary>Which chapters the story list shows.</summary>
    public static class StoryChapterList
    {
        /// <summary>
        /// The playable chapters in id order up to and including the first unread one: every chapter read before it
        /// and one new chapter to read. A chapter that cannot be played is never listed and does not end the list.
        /// </summary>
        public static IReadOnlyList<(StoryEntity Entity, bool IsRead)> Visible(StoryData data, Func<StoryId, bool> isRead)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(isRead);
            var rows = new List<(StoryEntity, bool)>();
            foreach (var entity in data.StoryEntities.Where(static e => e is not null).OrderBy(static e => e.RawId))
            {
                if (!entity.CanPlay)
                {
                    continue;
                }

                var read = isRead(entity.Id);
                rows.Add((entity, read));
                if (!read)
                {
                    break;
                }
            }

            return rows;
        }
    }
}
