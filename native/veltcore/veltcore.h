/*
 * veltcore: the desktop build of the native platform library.
 *
 * Calling rules of every entry point: strings are NUL-terminated UTF-8; a string argument belongs
 * to the caller and is copied when kept; a returned string is allocated with malloc and the caller
 * frees it with free; booleans are 32-bit ints (exactly 1 is true); dictionaries are owned by this
 * library and never released by the caller; the callback may be called on any thread, and its
 * arguments are valid only during the call.
 */
#ifndef VELTCORE_H
#define VELTCORE_H

#include <stdint.h>

#define VELTCORE_API __attribute__((visibility("default")))

typedef struct VeltDictionary VeltDictionary;
typedef struct VeltKeySet VeltKeySet;

/* A platform call into the framework: a static method by class and method name, with parameters. */
typedef void (*CNativeBridgeCallbackFunction)(const char *className, const char *methodName, VeltDictionary *paramDict);

/* Bridge: the framework's callback, and static methods of platform classes by class path and name. */
VELTCORE_API void CNativeBridgeSetCallback(CNativeBridgeCallbackFunction callback);
VELTCORE_API void CNativeBridgeCallStaticVoidMethod(const char *className, const char *methodName, VeltDictionary *dict);
VELTCORE_API int32_t CNativeBridgeCallStaticIntMethod(const char *className, const char *methodName, VeltDictionary *dict);
VELTCORE_API float CNativeBridgeCallStaticFloatMethod(const char *className, const char *methodName, VeltDictionary *dict);
VELTCORE_API int64_t CNativeBridgeCallStaticLongMethod(const char *className, const char *methodName, VeltDictionary *dict);
VELTCORE_API double CNativeBridgeCallStaticDoubleMethod(const char *className, const char *methodName, VeltDictionary *dict);
VELTCORE_API char *CNativeBridgeCallStaticStringMethod(const char *className, const char *methodName, VeltDictionary *dict);
VELTCORE_API int32_t CNativeBridgeCallStaticBoolMethod(const char *className, const char *methodName, VeltDictionary *dict);

/* Dictionaries: string to string, insertion order kept, adding an existing key replaces its value. */
VELTCORE_API VeltDictionary *CDictionaryMake(void);
VELTCORE_API void CDictionaryAdd(VeltDictionary *dict, const char *key, const char *value);
VELTCORE_API VeltKeySet *CDictionayAllKeys(VeltDictionary *dict);
VELTCORE_API int32_t CDictionayHasNext(VeltDictionary *dict, VeltKeySet *keys);
VELTCORE_API const char *CDictionayNextKey(VeltDictionary *dict, VeltKeySet *keys);
VELTCORE_API char *CDictionayNextStringValue(VeltDictionary *dict, VeltKeySet *keys, const char *key);
VELTCORE_API const char *CDictionayNextValue(VeltDictionary *dict, VeltKeySet *keys, const char *key);
VELTCORE_API char *Safe2String(const void *handle);

/*
 * SDK services. Results of the account and purchase services come through these callbacks, from
 * the library's own threads; an error text that is NULL or empty means success.
 */
typedef void (*CAccountLoginFinishedFunction)(int32_t errorCode, const char *error);
typedef void (*CAccountLoginCancelFunction)(void);
typedef void (*CAccountLogoutFinishedFunction)(int32_t from);
typedef void (*CAccountBindingFinishedFunction)(const char *result, int32_t code);
typedef void (*CAccountAntiAddictionQueryFunction)(int32_t result);
typedef void (*CPurchaseFinishedFunction)(int32_t errorCode, const char *error);
typedef void (*CPurchaseCancelFunction)(void);

VELTCORE_API void CAccountInit(void);
VELTCORE_API void CAccountSetCallback(CAccountLoginFinishedFunction loginFinish, CAccountLoginCancelFunction loginCancel,
                                      CAccountLogoutFinishedFunction logout, CAccountBindingFinishedFunction bindFinish,
                                      CAccountAntiAddictionQueryFunction antiAddictionQuery);
VELTCORE_API void CAccountPrepare(void);
VELTCORE_API void CAccountClean(void);
VELTCORE_API int32_t CAccountIsDefault(void);
VELTCORE_API int32_t CAccountHasUserCenter(void);
VELTCORE_API int32_t CAccountHasExitWindow(void);
VELTCORE_API char *CAccountGetId(void);
VELTCORE_API char *CAccountGetSessionId(void);
VELTCORE_API char *CAccountGetAppId(void);
VELTCORE_API char *CAccountGetAppKey(void);
VELTCORE_API char *CAccountGetChannelId(void);
VELTCORE_API char *CAccountGetChannelName(void);
VELTCORE_API void CAccountSetDefaultAccountSDKByClassName(const char *className);
VELTCORE_API void CAccountLogin(void);
VELTCORE_API void CAccountLogout(void);
VELTCORE_API void CAccountSwtichAccount(void);
VELTCORE_API void CAccountGotoUserCetner(void);
VELTCORE_API void CAccountGotoBBS(void);
VELTCORE_API void CAccountGotoEnterAPPCetner(void);
VELTCORE_API void CAccountShowDealView(void);
VELTCORE_API void CAccountBindingAccount(void);
VELTCORE_API void CAccountDoAntiAddictionQuery(void);
VELTCORE_API void CAccountUseSDKExitWindow(void);
VELTCORE_API void CAccountApplicationExit(void);
VELTCORE_API void CAccountShowToolbar(int32_t visible);
VELTCORE_API void CAccountShowToolbarWithPlace(int32_t visible, int32_t place);
VELTCORE_API char *CAccountGetOtherInfo(const char *key);
VELTCORE_API void CAccountSetOtherInfo(const char *key, const char *value);
VELTCORE_API void CAccountCallFuntionBegin(void);
VELTCORE_API void CAccountAddFunctionParam(const char *key, const char *value);
VELTCORE_API void CAccountCallFunction(const char *name);
VELTCORE_API void CAccountCallFunctionEnd(void);
VELTCORE_API void CAccountSetSyncParam(const char *key, const char *value);
VELTCORE_API char *CAccountGetSyncParam(const char *key);
VELTCORE_API void CAccountCleanSyncParam(void);
VELTCORE_API VeltDictionary *CAccountGetAllSyncParam(void);

VELTCORE_API void CPurchaseInit(void);
VELTCORE_API void CPurchaseSetCallback(CPurchaseFinishedFunction purchaseFinish, CPurchaseCancelFunction purchaseCancel);
VELTCORE_API void CPurchasePrepare(void);
VELTCORE_API void CPurchaseClean(void);
VELTCORE_API int32_t CPurchaseIsDefault(void);
VELTCORE_API void CPurchaseStartPurchase(void);
VELTCORE_API void CPurchaseSetPrice(float price);
VELTCORE_API void CPurchaseSetDefaultPurchaseSDKByClassName(const char *className);
VELTCORE_API void CPurchasePriceToLocal(const char *params);
VELTCORE_API char *CPurchaseGetOtherInfo(const char *key);
VELTCORE_API void CPurchaseSetOtherInfo(const char *key, const char *value);
VELTCORE_API void CPurchaseCallFuntionBegin(void);
VELTCORE_API void CPurchaseAddFunctionParam(const char *key, const char *value);
VELTCORE_API void CPurchaseCallFunction(const char *name);
VELTCORE_API void CPurchaseCallFunctionEnd(void);
VELTCORE_API void CPurchaseSetSyncParam(const char *key, const char *value);
VELTCORE_API char *CPurchaseGetSyncParam(const char *key);
VELTCORE_API void CPurchaseCleanSyncParam(void);

VELTCORE_API char *CGameAnalyticsGetOtherInfo(const char *key);
VELTCORE_API void CGameAnalyticsSetOtherInfo(const char *key, const char *value);
VELTCORE_API void CGameAnalyticsCommitRoleInfo(void);
VELTCORE_API void CGameAnalyticsCommitPurchaseRequest(void);
VELTCORE_API void CGameAnalyticsCommitPurchaseSuccess(void);
VELTCORE_API void CGameAnalyticsCommitCoinUse(const char *item, int32_t itemNumber, double priceInVirtualCurrency);
VELTCORE_API void CGameAnalyticsCommitItemUse(const char *item, int32_t itemNumber);
VELTCORE_API void CGameAnalyticsRoleLevelUpgrade(int32_t level);
VELTCORE_API void CGameAnalyticsRoleNameUpdate(const char *name);
VELTCORE_API void CGameAnalyticsCommitCustomEvent(const char *eventId, VeltDictionary *eventData);
VELTCORE_API void CGameAnalyticsCommitMissionBegin(const char *missionId);
VELTCORE_API void CGameAnalyticsCommitMissionEnd(const char *missionId);
VELTCORE_API void CGameAnalyticsCommitMissionFailed(const char *missionId, const char *failedCause);
VELTCORE_API void CGameAnalyticsCommitReward(double virtualCurrencyAmount, const char *reason);

VELTCORE_API void CPushPrepare(void);
VELTCORE_API void CPushSetOtherInfo(const char *key, const char *value);
VELTCORE_API void CPushCallFuntionBegin(void);
VELTCORE_API void CPushAddFunctionParam(const char *key, const char *value);
VELTCORE_API void CPushCallFunction(const char *name);
VELTCORE_API void CPushCallFunctionEnd(void);
VELTCORE_API void CPushCancelPush(const char *key);
VELTCORE_API void CPushLocalPush(const char *key, const char *content, const char *time, int32_t repeatUnit);

/* Desktop only: what a platform does on its own, and what the simulations keep, for tests and the runner. */

/* Calls the framework's callback from a new library thread; 1 when the call is on its way. */
VELTCORE_API int32_t VeltcorePostCallback(const char *className, const char *methodName, VeltDictionary *dict);
/* Calls the registered callback count times in a row from one new library thread; 1 when the calls are on their way. */
VELTCORE_API int32_t VeltcorePostCallbacks(const char *className, const char *methodName, VeltDictionary *dict, int32_t count);
/* Blocks until every library thread (posted calls, pending splash reports) has finished. */
VELTCORE_API void VeltcoreWaitIdle(void);
/* What went wrong in this thread since its last static method call began, or NULL when nothing did. */
VELTCORE_API char *VeltcoreLastError(void);

VELTCORE_API void VeltcoreSplashConfigure(int32_t hasSplash, int32_t finishDelayMilliseconds);
VELTCORE_API int32_t VeltcoreSplashFirstFrameCount(void);

/* Sets a simulated service's outcome or delay by name ("purchase.outcome" = "pending"); 0 with the reason in the last error for an unknown key or value. */
VELTCORE_API int32_t VeltcoreServiceConfigure(const char *key, const char *value);
/* Every service call since the last reset, one line each, in order; "" when there was none. */
VELTCORE_API char *VeltcoreServiceCalls(void);
/* Settings back to their defaults, the record emptied, what the services kept for the game forgotten. */
VELTCORE_API void VeltcoreServicesReset(void);

/* A copy of the last "onScreenSize" parameters, or NULL before the first report. */
VELTCORE_API VeltDictionary *VeltcoreBorderScreenSize(void);

#endif
