/*
 * Fixes the text that goes over the wire to the backend: the words that name a command and the
 * keys that carry its values. For a command sent after the login, SendMsg puts the word between
 * the base address and the device id, and Post sends the same word again as the body. Query then
 * writes each key straight before its escaped value and adds no separator of its own. The spelling
 * of each string is therefore part of the request, while the name of the constant is not.
 */
namespace Dravok.Game.State;

public partial class NetworkAssistant
{
    /// <summary>The command words: the text after the base address, also sent as the body.</summary>
    public static class MessageType
    {
        public const string setIsNewData = "setIsNewData";
        /// <summary>
        /// Serves as the body of the login and as its label in the log. The login's address is
        /// built from AppConst.Login instead, so changing this word alone does not change where the
        /// login is posted.
        /// </summary>
        public const string Login = "Login";
        public const string getCurrentCombatTeam = "getCurrentCombatTeam";
        public const string setCurrentCombatTeam = "setCurrentCombatTeam";
        public const string getOwnTeam = "getOwnTeam";
        public const string setOwnTeam = "setOwnTeam";
        /// <summary>
        /// The reply must hold each key in PlayerDataKeys; a single missing one makes the whole
        /// call fail.
        /// </summary>
        public const string getPlayerData = "getPlayerData";
        public const string saveMoneyData = "saveMoneyData";
        public const string saveMonsterData = "saveMonsterData";
        public const string saveMapData = "saveMapData";
        public const string savePlayerData = "savePlayerData";
        public const string saveRewarKanpsackData = "saveRewarKanpsackData";
        public const string saveItemData = "saveItemData";
        /// <summary>
        /// Goes out with nothing but the device id. Its reply has to hold "stask" and "bbratio",
        /// the same pair that getResetMapData requires.
        /// </summary>
        public const string setResetMapData = "setResetMapData";
        /// <summary>
        /// Carries no number of its own; the reply must hold "taskcount" for the call to succeed.
        /// </summary>
        public const string setTaskCountData = "setTaskCountData";
        public const string getGoldData = "getGoldData";
        public const string getDiamondData = "getDiamondData";
        public const string getCurrentCurrencyData = "getCurrentCurrencyData";
        public const string getCurrentCombatTeamData = "getCurrentCombatTeamData";
        public const string getCurrentOwnTeamData = "getCurrentOwnTeamData";
        public const string getCurrentCombatCarData = "getCurrentCombatCarData";
        public const string getOwnCarData = "getOwnCarData";
        public const string getCurrentMapIDData = "getCurrentMapIDData";
        public const string getCanUnlockMapIDData = "getCanUnlockMapIDData";
        public const string getUnlockMapIDData = "getUnlockMapIDData";
        public const string getCurrentPurchaseMapData = "getCurrentPurchaseMapData";
        public const string getIsFinishMapTaskData = "getIsFinishMapTaskData";
        public const string getIsShowNextMapData = "getIsShowNextMapData";
        public const string getIsSatisyData = "getIsSatisyData";
        public const string getItemInfoData = "getItemInfoData";
        public const string getCurrentItemPriceData = "getCurrentItemPriceData";
        public const string getMonsterCurrentHpData = "getMonsterCurrentHpData";
        public const string getMonsterCurrentValueData = "getMonsterCurrentValueData";
        public const string getBossCurrentHpData = "getBossCurrentHpData";
        public const string getCurrentTaskData = "getCurrentTaskData";
        public const string getBossDemandValueData = "getBossDemandValueData";
        public const string getRewardKanpsackData = "getRewardKanpsackData";
        public const string getResetMapData = "getResetMapData";
        public const string getModalData = "getModalData";
        public const string getBufferData = "getBufferData";
        public const string getIsTopUpFirstData = "getIsTopUpFirstData";
        public const string setOwnComCarsData = "setOwnComCarsData";
        public const string SetOwnComTeamsData = "SetOwnComTeamsData";
        public const string setGoldData = "setGoldData";
        public const string setDiamondData = "setDiamondData";
        public const string setCurrentCurrencyData = "setCurrentCurrencyData";
        /// <summary>
        /// This word and those for the own team, the combat car and the own cars go through Upload,
        /// so they are sent only while MayUpload is true.
        /// </summary>
        public const string setCurrentCombatTeamData = "setCurrentCombatTeamData";
        public const string setCurrentOwnTeamData = "setCurrentOwnTeamData";
        public const string setCurrentCombatCarData = "setCurrentCombatCarData";
        public const string setOwnCarData = "setOwnCarData";
        public const string setCurrentMapIDData = "setCurrentMapIDData";
        public const string setCanUnlockMapIDData = "setCanUnlockMapIDData";
        public const string setUnlockMapIDData = "setUnlockMapIDData";
        public const string setCurrentPurchaseMapData = "setCurrentPurchaseMapData";
        public const string setIsFinishMapTaskData = "setIsFinishMapTaskData";
        public const string setIsShowNextMapData = "setIsShowNextMapData";
        public const string setIsSatisyData = "setIsSatisyData";
        public const string setItemInfoData = "setItemInfoData";
        public const string setCurrentItemPriceData = "setCurrentItemPriceData";
        public const string setMonsterCurrentHpData = "setMonsterCurrentHpData";
        public const string setMonsterCurrentValueData = "setMonsterCurrentValueData";
        public const string setBossCurrentHpData = "setBossCurrentHpData";
        public const string setCurrentTaskData = "setCurrentTaskData";
        public const string setBossDemandValueData = "setBossDemandValueData";
        public const string setRewardKanpsackData = "setRewardKanpsackData";
        /// <summary>
        /// One request for four values: gold, diamond, curcur and curtask. They succeed or fail as
        /// one call.
        /// </summary>
        public const string saveGDCCData = "saveGDCCData";
        public const string saveMCUMapData = "saveMCUMapData";
        /// <summary>
        /// Four flags in one request, each written as 1 or 0 by Bit.
        /// </summary>
        public const string saveStatesData = "saveStatesData";
        public const string saveBMHPData = "saveBMHPData";
        /// <summary>
        /// Checked against the connection but not against IsLoad, unlike the words that go through
        /// Upload.
        /// </summary>
        public const string resetPlayerData = "resetPlayerData";
        public const string setModalData = "setModalData";
        public const string setBufferData = "setBufferData";
        public const string setIsTopUpFirstData = "setIsTopUpFirstData";
    }

    /// <summary>The query keys, each with its ampersand and equals sign.</summary>
    public static class MessageParameter
    {
        /// <summary>
        /// The leading ampersand works because the device id always stands before the query in the
        /// address; a key placed first would need a question mark instead.
        /// </summary>
        public const string currentCombatTeam = "&currentCombatTeam=";
        public const string currentOwnTeam = "&currentOwnTeam=";
        /// <summary>
        /// Login appends this directly after the device id, followed by AppConst.TypeId in plain
        /// digits.
        /// </summary>
        public const string type = "&type=";
        public const string gold = "&gold=";
        public const string diamond = "&diamond=";
        public const string curcur = "&curcur=";
        public const string curcomteam = "&curcomteam=";
        public const string curownteam = "&curownteam=";
        public const string curcomcar = "&curcomcar=";
        public const string owncar = "&owncar=";
        public const string curmapid = "&curmapid=";
        public const string canmapid = "&canmapid=";
        public const string mapid = "&mapid=";
        public const string curpurmap = "&curpurmap=";
        /// <summary>
        /// Holds the same text as curpurmap, so both names produce the same query. A change to the
        /// wire key has to be made in both.
        /// </summary>
        public const string curPurchaseMap = "&curpurmap=";
        public const string ismaptask = "&ismaptask=";
        public const string isshowmap = "&isshowmap=";
        public const string issatisy = "&issatisy=";
        public const string iteminfo = "&iteminfo=";
        public const string curitemprice = "&curitemprice=";
        public const string monsterhp = "&monsterhp=";
        public const string monstervalue = "&monstervalue=";
        public const string bosshp = "&bosshp=";
        public const string bossvalue = "&bossvalue=";
        public const string curtask = "&curtask=";
        public const string bossdemand = "&bossdemand=";
        public const string parrainage = "&parrainage=";
        /// <summary>
        /// The spelling is what goes out in the address, so correcting the letters here would
        /// change the request.
        /// </summary>
        public const string rewardkanpsack = "&rewardkanpsack=";
        public const string resetmap = "&resetmap=";
        public const string modal = "&modal=";
        public const string buffer = "&buffer=";
        /// <summary>
        /// The upload uses this shorter key, while the reply to getIsTopUpFirstData is checked for
        /// "istopupfirst".
        /// </summary>
        public const string istopup = "&istopup=";
    }
}
