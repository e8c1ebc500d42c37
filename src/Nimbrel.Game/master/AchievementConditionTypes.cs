namespace Nimbrel
{
    public enum AchievementRarity
    {
        None = 0,
        R1 = 1,
        R2 = 2,
        R3 = 3,
        R4 = 4,
        R5 = 5,
    }
}

namespace Nimbrel.Master
{
    /// <summary>Kinds of title and icon conditions as the table files store them (0 to 70 and 9999).</summary>
    public enum AchievementConditionType
    {
        なし = 0,
        最初から所持 = 1,
        累計ログイン日数 = 2,
        連続ログイン日数 = 3,
        最高到達レート = 4,
        累計コイン獲得数 = 5,
        累計コイン消費数 = 6,
        一度に獲得したコイン数 = 7,
        累計アイコン獲得数 = 8,
        特定のアイコンを設定中 = 9,
        累計称号獲得数 = 10,
        任意称号アップグレード = 11,
        特定称号アップグレード = 12,
        累計称号アップグレード回数 = 13,
        特定称号セット時 = 14,
        ストーリー読了 = 15,
        ストーリースキップ読了 = 16,
        ストーリーオート読了 = 17,
        ストーリー楽曲クリア回数 = 18,
        ストーリー楽曲失敗回数 = 19,
        ストーリー楽曲累計クリア回数 = 20,
        ストーリー楽曲累計失敗回数 = 21,
        特定キャラクター獲得 = 22,
        累計キャラクター獲得数 = 23,
        キャラクターセリフ発話 = 24,
        楽曲パック購入 = 25,
        特定楽曲プレイ = 26,
        特定難易度でプレイ = 27,
        ノマゲクリア = 28,
        ハードクリア = 29,
        エクハクリア = 30,
        ノマゲ落ち = 31,
        ハード落ち = 32,
        エクハ落ち = 33,
        フルコンボ = 34,
        BADなし = 35,
        GOODなし = 36,
        特定ノーツでMISS = 37,
        特定ノーツでHITECH以上 = 38,
        特定スコアランク以上達成 = 39,
        特定スコア以上達成 = 40,
        同じ楽曲連続プレイ = 41,
        全楽曲合計クリア数 = 42,
        特定ハイスピでプレイ = 43,
        ミラーでプレイ = 44,
        特定レーン明度でプレイ = 45,
        特定ノーツサイズでプレイ = 46,
        ランダム選曲時 = 47,
        特定コンポーザーの楽曲をプレイ = 48,
        特定レベルの楽曲をプレイ = 49,
        特定ジャンルの楽曲をプレイ = 50,
        シェア回数 = 51,
        複数楽曲を連続クリア = 52,
        チュートリアルをクリア = 53,
        難易度別合計プレイ曲数 = 54,
        難易度別合計FC曲数 = 55,
        難易度別合計Qvn曲数 = 56,
        難易度別合計クリア回数 = 57,
        難易度別合計FC回数 = 58,
        難易度別合計Qvn回数 = 59,
        合計プレイ曲数 = 60,
        合計FC曲数 = 61,
        合計Qvn曲数 = 62,
        合計プレイ回数 = 63,
        合計FC回数 = 64,
        合計Qvn回数 = 65,
        指定楽曲を非連続クリア = 66,
        単曲合計クリア回数 = 67,
        ゲージ種別に関わらずクリア = 68,
        指定miss数 = 69,
        特定スコアで達成 = 70,
        獲得不可 = 9999,
    }

    /// <summary>Base of every condition object of a title-condition or icon row.</summary>
    public abstract class AchievementCondition
    {
        /// <summary>Parameter <paramref name="index"/> of the cell; a cell without it cannot make this condition.</summary>
        protected static int Parameter(int[] parameters, int index, AchievementConditionType type)
        {
            ArgumentNullException.ThrowIfNull(parameters);
            if (index >= parameters.Length)
            {
                throw new ArgumentException(
                    "Condition type " + (int)type + " needs at least " + (index + 1) + " parameter(s).", nameof(parameters));
            }

            return parameters[index];
        }
    }

    /// <summary>
    /// Makes the condition object of a condition slot from its kind and parameters. The tables only read the slots;
    /// what each kind means is the player's side's (which answers the checks).
    /// </summary>
    public interface IAchievementConditionFactory
    {
        /// <summary>The empty slot, always met.</summary>
        AchievementCondition None { get; }

        /// <summary>The condition of a kind; an unknown kind or a missing parameter fails with an argument error.</summary>
        AchievementCondition Create(AchievementConditionType type, int[] parameters);
    }
}
