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

/* A copy of the last "onScreenSize" parameters, or NULL before the first report. */
VELTCORE_API VeltDictionary *VeltcoreBorderScreenSize(void);

#endif
