@echo off
rem Registers the address scheme electriciansim:// for the program in this folder, so that a launch
rem link of the school's LMS (cmi5) opens the lab: for this user, or with --all-users (run as
rem administrator) for every user of the PC. --remove takes it out again. Run it again after
rem moving the folder.
rem   install.cmd        install.cmd --all-users        install.cmd --remove [--all-users]
setlocal
set "exe=%~dp0ElectricianSim.exe"
set "key=HKCU\Software\Classes\electriciansim"
set "remove="
:options
if /i "%~1"=="--all-users" set "key=HKLM\Software\Classes\electriciansim"
if /i "%~1"=="--remove" set "remove=1"
shift
if not "%~1"=="" goto options
if defined remove goto remove
if not exist "%exe%" goto missing
reg add "%key%" /ve /d "URL:ElectricianSim LMS launch" /f >nul
if errorlevel 1 goto failed
reg add "%key%" /v "URL Protocol" /d "" /f >nul
if errorlevel 1 goto failed
reg add "%key%\DefaultIcon" /ve /d "\"%exe%\",0" /f >nul
if errorlevel 1 goto failed
reg add "%key%\shell\open\command" /ve /d "\"%exe%\" --cmi5 \"%%1\"" /f >nul
if errorlevel 1 goto failed
echo registered electriciansim:// in %key% for %exe%
exit /b 0
:remove
reg delete "%key%" /f >nul 2>&1
echo removed %key%
exit /b 0
:missing
echo %exe% is missing: run install.cmd in the unpacked folder 1>&2
exit /b 1
:failed
echo cannot write %key%: for --all-users, run it as administrator 1>&2
exit /b 1
